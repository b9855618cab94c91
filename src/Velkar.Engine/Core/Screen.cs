namespace Velkar.Engine;

public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;

    /// <summary>Whether the window fills the screen (borderless); setting it switches the window at the next frame.</summary>
    public static bool FullScreen
    {
        get => World.Current.Screen.FullScreen;
        set => World.Current.Screen.FullScreen = value;
    }
}
