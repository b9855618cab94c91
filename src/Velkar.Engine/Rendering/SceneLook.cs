using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// How a scene is lit and what lies beyond it, for every camera: ambient light from the sky above and bounced off
/// the ground below, a key light for scenes without a directional light of their own, a rim light that keeps dark
/// silhouettes readable, and distance fog, whose colour is also the backdrop wherever nothing is drawn.
/// A scene sets <see cref="RenderScene.Look"/> when it is built; a backend reads it every frame. Colours are linear
/// RGB (alpha unused).
/// </summary>
public sealed record SceneLook
{
    public required Color Sky { get; init; }
    public required Color Bounce { get; init; }
    /// <summary>The direction the key light shines in (normalised).</summary>
    public required Vector3 KeyLightDirection { get; init; }
    public required Color KeyLight { get; init; }
    public required Color Rim { get; init; }
    public required Color Fog { get; init; }
    /// <summary>
    /// Where the fog begins (X) and where it swallows everything (Y), in multiples of how far the camera is aimed:
    /// its focus distance, or the height of its view when orthographic.
    /// </summary>
    public required Vector2 FogRange { get; init; }

    /// <summary>An even grey light without fog: what a scene that sets no look of its own is drawn with.</summary>
    public static readonly SceneLook Plain = new()
    {
        Sky = new Color(0.6f, 0.6f, 0.6f),
        Bounce = new Color(0.3f, 0.3f, 0.3f),
        KeyLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)),
        KeyLight = new Color(0.5f, 0.5f, 0.5f),
        Rim = new Color(0f, 0f, 0f),
        Fog = new Color(0.1f, 0.1f, 0.12f),
        FogRange = new Vector2(1000f, 2000f),
    };

    /// <summary>How far a camera is aimed, the unit of <see cref="FogRange"/>.</summary>
    public static float AimDistance(Camera camera) => camera.Orthographic ? camera.OrthographicSize * 2f : camera.FocusDistance;
}
