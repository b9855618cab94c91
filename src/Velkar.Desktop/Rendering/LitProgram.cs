using System.Numerics;
using Raylib_cs;

namespace Velkar.Desktop.Rendering;

/// <summary>Lit surfaces: per-frame lighting, per-draw colour and glow.</summary>
internal sealed class LitProgram : ShaderProgram
{
    private readonly int materialColor, emission, viewPos, skyColor, groundColor, sunDirection, sunColor, rimColor,
        pointCount, pointPositionRange, pointColor, fogColor, fogRange;
    private readonly Vector4[] pointPositions = new Vector4[ShaderSources.MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[ShaderSources.MaxPointLights];

    public LitProgram(bool pointLights, bool flatSurface) : this(Name(pointLights, flatSurface), ShaderSources.Lit(pointLights, flatSurface)) { }

    private LitProgram(string name, (string vertex, string fragment) sources) : base(name, sources.vertex, sources.fragment)
    {
        materialColor = Location("materialColor");
        emission = Location("emission");
        viewPos = Location("viewPos");
        skyColor = Location("skyColor");
        groundColor = Location("groundColor");
        sunDirection = Location("sunDirection");
        sunColor = Location("sunColor");
        rimColor = Location("rimColor");
        pointCount = Location("pointCount");
        pointPositionRange = Location("pointPositionRange");
        pointColor = Location("pointColor");
        fogColor = Location("fogColor");
        fogRange = Location("fogRange");
    }

    private static string Name(bool pointLights, bool flatSurface) =>
        (flatSurface ? "flat lit" : "lit") + (pointLights ? " with point lights" : "");

    public void SetLighting(in SceneLighting l, ReadOnlySpan<Vector4> positionsAndRanges, ReadOnlySpan<Vector3> colors)
    {
        Set(viewPos, l.ViewPosition);
        Set(skyColor, l.SkyColor);
        Set(groundColor, l.GroundColor);
        Set(sunDirection, l.SunDirection);
        Set(sunColor, l.SunColor);
        Set(rimColor, l.RimColor);
        Set(fogColor, l.FogColor);
        Set(fogRange, l.FogRange);
        int n = Math.Min(positionsAndRanges.Length, ShaderSources.MaxPointLights);
        positionsAndRanges[..n].CopyTo(pointPositions);
        colors[..n].CopyTo(pointColors);
        Set(pointCount, n);
        if (n > 0)
        {
            Raylib.SetShaderValueV(Shader, pointPositionRange, pointPositions.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(Shader, pointColor, pointColors.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        }
    }

    public void SetSurface(Velkar.Engine.Color color, Velkar.Engine.Color glow)
    {
        Set(materialColor, color.ToVector4());
        Set(emission, glow.ToVector3());
    }
}
