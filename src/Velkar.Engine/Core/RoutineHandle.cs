using System.Collections;

namespace Velkar.Engine;

/// <summary>A running routine. Yielding <c>null</c> waits one frame; yielding another handle or iterator waits for it to finish.</summary>
public sealed class RoutineHandle
{
    internal IEnumerator? iterator;
    internal Behaviour? owner;
    internal WaitKind kind;
    internal double resumeAt;
    internal int readyFrame;
    internal RoutineHandle? waitingFor;
    internal Func<bool>? condition;

    public bool IsRunning => iterator is not null;
    public Behaviour? Owner => owner;

    public void Stop()
    {
        iterator = null;
        waitingFor = null;
        condition = null;
    }
}
