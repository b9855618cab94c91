using System.Numerics;
using Raylib_cs;

namespace Velkar.Desktop.Rendering;

/// <summary>Lit surfaces: per-frame lighting, per-draw colour and glow.</summary>
internal sealed class LitProgram : ShaderProgram
{
    private readonly int materialColor, emission, viewPos, skyColor, groundColor, sunDirection, sunColor, rimColor,
        fogColor, fogRange, lightMapPlacement;
    private readonly PointLightUniforms pointLights;

    public LitProgram(bool pointLights, bool flatSurface) : this(Name(pointLights, flatSurface), ShaderSources.Lit(pointLights, flatSurface)) { }

    /// <summary>The ground's program: flat, with the point lights' light looked up in the frame's <see cref="GroundLightMap"/>.</summary>
    public static LitProgram ForGroundLightMap() => new("ground light-mapped", ShaderSources.Lit(true, true, groundLightMap: true));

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
        pointLights = new PointLightUniforms(Shader);
        fogColor = Location("fogColor");
        fogRange = Location("fogRange");
        lightMapPlacement = Location("lightMapPlacement");
        GroundLightMap.TakeAsSecondMap(Shader);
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
        pointLights.Set(positionsAndRanges, colors);
    }

    /// <summary>Where the ground light map lies on the ground (a program made <see cref="ForGroundLightMap"/>).</summary>
    public void SetLightMap(GroundLightMap map) => Set(lightMapPlacement, map.Placement);

    public void SetSurface(Velkar.Engine.Color color, Velkar.Engine.Color glow)
    {
        Set(materialColor, color.ToVector4());
        Set(emission, glow.ToVector3());
    }
}

/// <summary>The point lights a program runs (the lit surfaces' and the ground light map's): their count, places, reaches and colours.</summary>
internal readonly struct PointLightUniforms(Shader shader)
{
    private readonly int count = Raylib.GetShaderLocation(shader, "pointCount");
    private readonly int positionRange = Raylib.GetShaderLocation(shader, "pointPositionRange");
    private readonly int color = Raylib.GetShaderLocation(shader, "pointColor");

    /// <summary>Sets the first lights, as many as the programs take.</summary>
    public unsafe void Set(ReadOnlySpan<Vector4> positionsAndRanges, ReadOnlySpan<Vector3> colors)
    {
        int n = Math.Min(Math.Min(positionsAndRanges.Length, colors.Length), ShaderSources.MaxPointLights);
        Raylib.SetShaderValue(shader, count, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        fixed (Vector4* p = positionsAndRanges) Raylib.SetShaderValueV(shader, positionRange, p, ShaderUniformDataType.Vec4, n);
        fixed (Vector3* c = colors) Raylib.SetShaderValueV(shader, color, c, ShaderUniformDataType.Vec3, n);
    }
}
