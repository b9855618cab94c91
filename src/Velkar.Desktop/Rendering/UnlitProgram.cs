using Raylib_cs;

namespace Velkar.Desktop.Rendering;

/// <summary>Unlit quads and ribbons (particles, trails, sprites) and unlit meshes.</summary>
internal sealed class UnlitProgram : ShaderProgram
{
    private readonly int tint, useRamp, rampTexture;

    public UnlitProgram() : base("unlit", ShaderSources.UnlitVertex, ShaderSources.UnlitFragment)
    {
        tint = Location("tint");
        useRamp = Location("useRamp");
        rampTexture = Location("rampTexture");
        // Raylib binds a material's second map to the sampler in this slot when it draws a mesh.
        unsafe { Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = rampTexture; }
    }

    public void SetTint(Velkar.Engine.Color color) => Set(tint, color.ToVector4());

    /// <summary>Colours by a ramp (the material's second map) or, without one, not at all.</summary>
    public void SetRamp(ref Raylib_cs.Material material, Raylib_cs.Texture2D? ramp)
    {
        Set(useRamp, ramp is null ? 0 : 1);
        Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Metalness, ramp ?? default);
    }
}
