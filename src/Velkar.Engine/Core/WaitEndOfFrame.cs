namespace Velkar.Engine;

/// <summary>Resumes a routine after the frame has been drawn, before destructions and scene loads.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
