using Raylib_cs;
using Velkar.Engine;

namespace Velkar.Desktop.Rendering;

/// <summary>The engine's blend factors as OpenGL enums, applied through Raylib's custom blend mode.</summary>
internal static class GlBlend
{
    private const int FuncAdd = 0x8006;

    public static int ToGl(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    /// <summary>Blends the next draws by <paramref name="src"/> × source + <paramref name="dst"/> × destination.</summary>
    public static void Apply(BlendFactor src, BlendFactor dst)
    {
        Rlgl.SetBlendFactors(ToGl(src), ToGl(dst), FuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    /// <summary>Blends colour by <paramref name="src"/> and <paramref name="dst"/>, and alpha by a pair of its own.</summary>
    public static void ApplySeparate(BlendFactor src, BlendFactor dst, BlendFactor srcAlpha, BlendFactor dstAlpha)
    {
        Rlgl.SetBlendFactorsSeparate(ToGl(src), ToGl(dst), ToGl(srcAlpha), ToGl(dstAlpha), FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    public static void AlphaBlend() => Apply(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
}
