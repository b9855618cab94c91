using System.Numerics;
using Velkar.Engine;

namespace Velkar.Desktop.Rendering;

/// <summary>The scene's light for one camera: sky, moon, fog and the nearest point lights.</summary>
internal struct SceneLighting
{
    public Vector3 ViewPosition;
    public Vector3 SkyColor;
    public Vector3 GroundColor;
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 RimColor;
    public Vector3 FogColor;
    public Vector2 FogRange;

    /// <summary>The scene's look as one camera sees it: the fog range is measured from how far the camera is aimed.</summary>
    public static SceneLighting For(SceneLook look, Camera camera)
    {
        float aim = SceneLook.AimDistance(camera);
        return new SceneLighting
        {
            ViewPosition = camera.Transform.Position,
            SkyColor = look.Sky.ToVector3(),
            GroundColor = look.Bounce.ToVector3(),
            SunDirection = look.KeyLightDirection,
            SunColor = look.KeyLight.ToVector3(),
            RimColor = look.Rim.ToVector3(),
            FogColor = look.Fog.ToVector3(),
            FogRange = new Vector2(aim * look.FogRange.X, aim * look.FogRange.Y),
        };
    }
}
