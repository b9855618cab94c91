namespace Velkar.Engine;

/// <summary>Resumes a routine after this many seconds of real (unscaled) time. Reusable.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}
