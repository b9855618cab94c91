namespace Velkar.Engine;

/// <summary>A value drawn uniformly from [Min, Max] with the game's random source; Min = Max is a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float constant) : this(constant, constant) { }

    public float Sample() => Min == Max ? Min : Rng.Range(Min, Max);

    public static implicit operator FloatRange(float constant) => new(constant);
}
