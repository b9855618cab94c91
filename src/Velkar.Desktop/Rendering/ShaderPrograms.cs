/*
 * Wraps linked GL programs so that drawing code sets uniforms through typed methods instead of by
 * name. The base class compiles the sources and rejects a failed program, then each derived
 * constructor stores the uniform locations that its setters use. For lit drawing, a SceneLighting
 * value is built from a look and a camera and passed to SetLighting, with the point lights
 * alongside as separate spans; SetSurface then supplies the values that vary by draw. Uniforms
 * stay in the program until they are set again, so a draw that skips a setter inherits what the
 * last call left.
 */
using System.Numerics;
using Raylib_cs;
using Velkar.Engine;

namespace Velkar.Desktop.Rendering;

/// <summary>A compiled program with its uniform locations looked up once.</summary>
internal abstract class ShaderProgram
{
    public Shader Shader { get; }

    /// <summary>
    /// The name appears only in the error text. Throwing here stops construction before a derived
    /// constructor looks up any location.
    /// </summary>
    protected ShaderProgram(string name, string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib falls back to its default program when ours does not compile; drawing with it would hide the fault.
        if (Shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException($"The {name} shader did not compile or link (see the GL log above).");
    }

    /// <summary>
    /// Gives -1 for a uniform the linked program lacks, and setting a value at -1 has no effect, so
    /// a misspelt name shows up as a missing effect rather than an error.
    /// </summary>
    protected int Location(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

    /// <summary>
    /// The argument's C# type picks the uniform type: 1f is sent as Float but 1 as Int, so it must
    /// match the declaration in the shader.
    /// </summary>
    protected void Set(int location, float v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Float);
    protected void Set(int location, int v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Int);
    protected void Set(int location, Vector2 v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec2);
    protected void Set(int location, Vector3 v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec3);
    protected void Set(int location, Vector4 v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec4);

    /// <summary>
    /// Nothing here calls this automatically, so the owner must, and must not draw or set uniforms
    /// with the program afterwards.
    /// </summary>
    public void Unload() => Raylib.UnloadShader(Shader);
}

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
        // Scales both fog distances with the view: an aim distance of 20 and a look range of
        // (0.95, 2.2) give fog distances of 19 and 44.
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

/// <summary>Lit surfaces: per-frame lighting, per-draw colour and glow.</summary>
internal sealed class LitProgram : ShaderProgram
{
    private readonly int materialColor, emission, viewPos, skyColor, groundColor, sunDirection, sunColor, rimColor,
        pointCount, pointPositionRange, pointColor, fogColor, fogRange;
    /// <summary>
    /// Reused on each SetLighting call, so uploading lights allocates no new arrays.
    /// </summary>
    private readonly Vector4[] pointPositions = new Vector4[ShaderSources.MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[ShaderSources.MaxPointLights];

    public LitProgram(bool pointLights)
        : base(pointLights ? "lit with point lights" : "lit", ShaderSources.LitVertex, pointLights ? ShaderSources.LitFragmentWithPointLights : ShaderSources.LitFragment)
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
        // Lights past the limit are cut from the end, so the spans should come nearest first.
        // Colours pair with positions by index, and a shorter colour span makes the slice below
        // throw.
        int n = Math.Min(positionsAndRanges.Length, ShaderSources.MaxPointLights);
        positionsAndRanges[..n].CopyTo(pointPositions);
        colors[..n].CopyTo(pointColors);
        // Sent even when zero, otherwise the count from an earlier call would remain in force.
        Set(pointCount, n);
        if (n > 0)
        {
            Raylib.SetShaderValueV(Shader, pointPositionRange, pointPositions.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(Shader, pointColor, pointColors.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        }
    }

    public void SetSurface(Velkar.Engine.Color color, Velkar.Engine.Color glow)
    {
        // The surface colour keeps its alpha as a fourth component, while the glow is sent as
        // three.
        Set(materialColor, color.ToVector4());
        Set(emission, glow.ToVector3());
    }
}

/// <summary>Unlit quads and ribbons drawn through Raylib's batch: particles, trails, sprites and unlit meshes.</summary>
internal sealed class UnlitProgram : ShaderProgram
{
    private readonly int tint, useRamp, rampTexture;

    public UnlitProgram() : base("unlit", ShaderSources.UnlitVertex, ShaderSources.UnlitFragment)
    {
        tint = Location("tint");
        useRamp = Location("useRamp");
        rampTexture = Location("rampTexture");
    }

    public void SetTint(Velkar.Engine.Color color) => Set(tint, color.ToVector4());

    /// <summary>Colours by a ramp (texture unit 1) or, for a default texture, not at all.</summary>
    public void SetRamp(Raylib_cs.Texture2D? ramp)
    {
        // Null only switches the ramp off and leaves the sampler alone, so call this with null
        // before drawing without a ramp after a ramped draw.
        Set(useRamp, ramp is null ? 0 : 1);
        if (ramp is { } r) Raylib.SetShaderValueTexture(Shader, rampTexture, r);
    }
}
