namespace Velkar.Engine;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>What a material, sprite or UI image can show: a picture in memory or a render target.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "Texture";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode = FilterMode.Bilinear;
    public WrapMode WrapMode = WrapMode.Clamp;

    public override string ToString() => Name;
}
