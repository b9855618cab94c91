using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The intro after the splash: a low camera of its own on the waiting car, between cinema bars, with the game's
/// name and a line saying any key skips it; the menus come when it ends.
/// </summary>
public static class IntroScene
{
    public const string SkipHint = "Press any key to skip";
    /// <summary>Where the intro's camera stands relative to the car: low and ahead, a little to the side.</summary>
    public static readonly Vector3 CameraOffset = new(-16f, 7f, 26f);
    private const float AimHeight = 2f;

    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);

    public static OpeningVideo Build(UIManager ui, Vector3 carStart)
    {
        var scene = new GameObject("IntroScene");
        var camera = scene.CreateChild("OpeningCamera");
        camera.Transform.Position = carStart + CameraOffset;
        camera.Transform.LookAt(carStart + new Vector3(0f, AimHeight, 0f));
        // The waiting car does not stand still: the camera rides along with it.
        camera.AddComponent<IntroCameraFollow>(f =>
        {
            f.offset = CameraOffset;
            f.aimHeight = AimHeight;
        });
        camera.AddComponent<Camera>(c =>
        {
            c.Depth = 10f;
            c.FocusDistance = CameraOffset.Length();
            c.FieldOfView = 38f;
            c.NearClipPlane = 0.5f;
            c.FarClipPlane = 400f;
            c.ClearColor = UiTheme.Night;
            c.CullingMask = ~Layers.MaskOf(Layers.Carousel);
        });

        var overlay = UiBuild.Canvas("IntroUI", 30);
        overlay.MinimumWidth = UiScreens.MinimumWidth;
        Bar(overlay.GameObject, "TopBar", Top);
        Bar(overlay.GameObject, "BottomBar", Bottom);
        var words = UiBuild.Group(overlay.GameObject, "Wordmark").At(Bottom, new Vector2(0f, 104f), new Vector2(700f, 96f));
        UiScreens.NeonTitle(words.GameObject, 80f);
        UiBuild.Label(overlay.GameObject, "SkipHint", SkipHint, 22f, TextAlignment.MiddleRight, UiTheme.TextDim)
            .At(new Vector2(1f, 0f), new Vector2(-28f, 30f), new Vector2(420f, 30f), pivot: new Vector2(1f, 0.5f));
        overlay.GameObject.SetActive(false);

        var sound = new GameObject("IntroSound").AddComponent<AudioSource>(s => s.Clip = GameScene.Sounds?.Get("speedPowerup"));
        bool asksForName = Prefs.GetString(UIManager.NameKey, UIManager.NoName) == UIManager.NoName;
        return new GameObject(nameof(OpeningVideo)).AddComponent<OpeningVideo>(v =>
        {
            v.UI = ui.mainCanvas;
            v.UI2 = overlay.GameObject;
            // A first launch's name panel waits for the intro too.
            v.UI3 = asksForName ? ui.InputUI : null;
            v.OpeningCamera = camera;
            v.OpeningSound = sound;
            v.UIDelete = overlay.GameObject;
            v.IntroScene = scene;
            v.ended = ui.IntroEnded;
        });
    }

    private static void Bar(GameObject canvas, string name, Vector2 edge)
    {
        var bar = UiScreens.Decor(UiBuild.Panel(canvas, name, Color.Black, cornerRadius: 0f));
        bar.Glow = 0f;
        var rect = bar.GameObject.GetComponent<UiRect>()!;
        rect.AnchorMin = new Vector2(0f, edge.Y);
        rect.AnchorMax = new Vector2(1f, edge.Y);
        rect.Pivot = new Vector2(0.5f, edge.Y);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0f, 84f);
    }
}
