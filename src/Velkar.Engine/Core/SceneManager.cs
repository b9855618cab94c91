namespace Velkar.Engine;

/// <summary>Short access to the current world's scenes.</summary>
public static class SceneManager
{
    public static string ActiveSceneName => World.Current.Scenes.ActiveSceneName;
    public static void LoadScene(string name) => World.Current.Scenes.Load(name);
}
