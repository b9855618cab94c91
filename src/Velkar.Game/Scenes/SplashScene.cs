/*
 * Builds the launch screen in one call to Build: a camera, a canvas with the emblem, name and
 * tagline, a sound, and the Splash behaviour, which is handed the emblem, the sound and the name
 * of the scene to load next.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>The splash scene a window starts on: the game's emblem and name on the night sky, fading in and out before the game.</summary>
public static class SplashScene
{
    public const string Name = "Splash";
    public const string Tagline = "N I G H T   D R I F T";

    private static readonly Vector2 Centre = new(0.5f), Bottom = new(0.5f, 0f);

    public static void Build()
    {
        new GameObject("SplashCamera").AddComponent<Camera>(c =>
        {
            // With an empty culling mask the camera draws no layer, so it contributes only its
            // clear colour.
            c.ClearColor = UiTheme.Night;
            c.CullingMask = 0;
        });
        var canvas = UiBuild.Canvas("SplashCanvas");
        canvas.MinimumWidth = UiScreens.MinimumWidth;
        UiScreens.Decor(UiBuild.Panel(canvas.GameObject, "Sky", UiTheme.Night, cornerRadius: 0f)).Glow = 0f;

        var emblem = UiBuild.Image(canvas.GameObject, "Logo", TitleArt.Emblem).At(Centre, new Vector2(0f, 90f), new Vector2(280f, 280f));
        // Parented to the emblem and anchored to its bottom edge, so moving the emblem carries the
        // name and tagline with it.
        var words = UiBuild.Group(emblem.GameObject, "Wordmark").At(Bottom, new Vector2(0f, -170f), new Vector2(900f, 150f));
        UiScreens.NeonTitle(words.GameObject, 120f);
        UiBuild.Label(emblem.GameObject, "Tagline", Tagline, 26f, color: UiTheme.Cyan).At(Bottom, new Vector2(0f, -218f), new Vector2(700f, 34f));

        var sound = new GameObject("OpeningSound").AddComponent<AudioSource>(s =>
        {
            s.Volume = 0.8f;
            // When no sound set is loaded the clip is null.
            s.Clip = GameScene.Sounds?.Get("unlock");
        });
        new GameObject(nameof(Splash)).AddComponent<Splash>(s =>
        {
            s.splashImage = emblem;
            s.loadlevel = GameScene.Name;
            s.OpeningSound = sound;
        });
    }
}
