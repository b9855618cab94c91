namespace Velkar.Engine;

/// <summary>Resumes a routine after this many seconds of scaled game time. Reusable: the wait starts when yielded.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}
