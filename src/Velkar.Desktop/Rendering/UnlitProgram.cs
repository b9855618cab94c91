using Raylib_cs;

namespace Velkar.Desktop.Rendering;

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
        Set(useRamp, ramp is null ? 0 : 1);
        if (ramp is { } r) Raylib.SetShaderValueTexture(Shader, rampTexture, r);
    }
}
