namespace Velkar.Engine;

/// <summary>Resumes a routine once a condition holds, checked every frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
