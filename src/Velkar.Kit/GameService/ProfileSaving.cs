using Velkar.Engine;

namespace Velkar.Kit.GameService;

/// <summary>
/// Writes the game-service profiles changed in a frame once, at its end, and waits for the last writes at
/// shutdown, so nothing reported before the program ends is lost.
/// </summary>
internal sealed class ProfileSaving : IWorldSystem<ProfileSaving>
{
    private readonly List<ProfileStore> changed = new(2);
    // Every store seen, for the shutdown: a write handed over in an earlier frame may still be under way.
    private readonly List<ProfileStore> known = new(2);

    private ProfileSaving() { }

    static ProfileSaving IWorldSystem<ProfileSaving>.Create(World world) => new();

    // With the preferences: after everything else of the frame has run.
    public SystemStage Stage => SystemStage.Persistence;

    public void Watch(ProfileStore store)
    {
        if (!changed.Contains(store)) changed.Add(store);
        if (!known.Contains(store)) known.Add(store);
    }

    public void OnFrameEnd()
    {
        foreach (var store in changed) store.Save();
        changed.Clear();
    }

    public void OnShutdown()
    {
        foreach (var store in known) store.Flush();
        changed.Clear();
    }
}
