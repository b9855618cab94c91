namespace Velkar.Engine;

/// <summary>A colour drawn between two colours (one random blend factor); equal ends are a constant.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color constant) : this(constant, constant) { }

    public Color Sample() => Min == Max ? Min : Color.LerpUnclamped(Min, Max, Rng.Value);

    public static implicit operator ColorRange(Color constant) => new(constant);
}
