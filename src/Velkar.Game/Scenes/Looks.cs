using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The looks the game's scenes are drawn with; a scene sets one on <see cref="RenderScene.Look"/> as it is built.</summary>
public static class Looks
{
    /// <summary>
    /// The city at night: a dim blue sky light over dark asphalt bounce, a cool moon from high up, a blue rim that
    /// keeps dark silhouettes readable, and fog that swallows the far edge of the view.
    /// </summary>
    public static readonly SceneLook Night = new()
    {
        Sky = new Color(0.20f, 0.22f, 0.36f),
        Bounce = new Color(0.06f, 0.05f, 0.09f),
        KeyLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f)),
        KeyLight = new Color(0.42f, 0.44f, 0.58f),
        Rim = new Color(0.10f, 0.16f, 0.34f),
        Fog = new Color(9 / 255f, 10 / 255f, 22 / 255f),
        // The fog starts just short of what the camera is aimed at, so the play area stays clear while the far
        // edge of a tilted view sinks into the night.
        FogRange = new Vector2(0.95f, 2.2f),
    };

    /// <summary>
    /// The garage's showroom: the night's colours, lifted so the cars' paint reads, a magenta rim along their edges,
    /// and fog only far behind the stage.
    /// </summary>
    public static readonly SceneLook Showroom = Night with
    {
        Sky = new Color(0.34f, 0.36f, 0.55f),
        Bounce = new Color(0.12f, 0.08f, 0.16f),
        KeyLight = new Color(0.75f, 0.76f, 0.9f),
        Rim = new Color(0.30f, 0.10f, 0.34f),
        Fog = new Color(14 / 255f, 18 / 255f, 48 / 255f),
        FogRange = new Vector2(3f, 8f),
    };
}
