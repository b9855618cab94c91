using System.Numerics;
using Velkar.Engine;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// The city at night: a dim blue sky light over dark asphalt bounce, a cool moon from high up,
/// a blue rim that keeps dark silhouettes readable, and fog that swallows the far edge of the view.
/// </summary>
internal static class NightLook
{
    public static readonly Vector3 Sky = new(0.20f, 0.22f, 0.36f);
    public static readonly Vector3 Bounce = new(0.06f, 0.05f, 0.09f);
    public static readonly Vector3 MoonDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public static readonly Vector3 Moon = new(0.42f, 0.44f, 0.58f);
    public static readonly Vector3 Rim = new(0.10f, 0.16f, 0.34f);
    public static readonly Vector3 Fog = new(9 / 255f, 10 / 255f, 22 / 255f);

    public static SceneLighting For(Camera camera)
    {
        // The fog starts just short of what the camera is aimed at, so the play area stays clear
        // while the far edge of a tilted view sinks into the night.
        float focus = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FocusDistance;
        return new SceneLighting
        {
            ViewPosition = camera.Transform.Position,
            SkyColor = Sky,
            GroundColor = Bounce,
            SunDirection = MoonDirection,
            SunColor = Moon,
            RimColor = Rim,
            FogColor = Fog,
            FogRange = new Vector2(focus * 0.95f, focus * 2.2f),
        };
    }
}
