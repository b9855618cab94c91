namespace Velkar.Engine;

/// <summary>A colour as four bytes, the layout of texture pixels and mesh vertex colours (RGBA in memory).</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => Color.FromBytes(R, G, B, A);

    public static implicit operator Color32(Color c) => c.ToColor32();
}
