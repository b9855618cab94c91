using System.Collections.Concurrent;

namespace Velkar.Engine;

/// <summary>
/// Where work done off the game thread hands its results back: a worker posts a callback, and the callback runs
/// on the game thread at the start of the next frame, before any behaviour's Update. Callbacks posted to a world
/// that has ended never run.
/// </summary>
public sealed class GameThreadQueue : IWorldSystem<GameThreadQueue>
{
    private readonly World world;
    private readonly ConcurrentQueue<Action> pending = new();

    private GameThreadQueue(World world) => this.world = world;

    static GameThreadQueue IWorldSystem<GameThreadQueue>.Create(World world) => new(world);

    public SystemStage Stage => SystemStage.Simulation;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action callback) => pending.Enqueue(callback);

    void IWorldSystem.OnInputSampled(InputState input)
    {
        // Only what was there when the frame began: a callback that posts again runs next frame.
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var callback); n--)
        {
            try { callback(); }
            catch (Exception e) { world.ReportException(e, null); }
        }
    }
}
