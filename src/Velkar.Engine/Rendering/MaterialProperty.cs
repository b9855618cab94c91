namespace Velkar.Engine;

/// <summary>Names of the material properties the engine and backends understand.</summary>
public static class MaterialProperty
{
    public const string Color = "_Color";
    public const string MainTexture = "_MainTex";
    public const string EmissionColor = "_EmissionColor";
    public const string Ramp = "_Ramp";
    public const string SrcBlend = "_SrcBlend";
    public const string DstBlend = "_DstBlend";
    public const string ZWrite = "_ZWrite";
    public const string Mode = "_Mode";
}
