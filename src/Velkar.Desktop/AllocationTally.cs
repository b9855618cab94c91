using Velkar.Desktop.Soak;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Desktop;

/// <summary>
/// What every frame allocates on the game thread, from the end of one frame to the end of the next (so a window's
/// present is in it), split by what happened in it: a frame in which the game raised one of the events below, or the
/// frame after it (where what was spawned starts), is put under that event's name; so is one in which objects entered
/// the scene (an effect, a pickup, a panel), the car closed a drift loop or the best went to the web leaderboard (its
/// request and routine). Every other frame is a steady one, which should allocate nothing. Keeps no per-frame list,
/// so a ten-hour run costs no more than a minute.
/// </summary>
public sealed class AllocationTally : IWorldSystem, IDisposable
{
    /// <summary>Bytes and frames of one kind of frame; <see cref="LargestAtFrame"/> is the frame number of the largest.</summary>
    public sealed record Slice(int Frames, int AllocatingFrames, long Bytes, long Largest, int LargestAtFrame);

    /// <summary>One frame: its number and what it allocated.</summary>
    public readonly record struct Frame(int Number, long Bytes);

    /// <summary>
    /// The report's figures: the whole run, the steady frames (with the few that allocated most, to look into), and the
    /// frames of each event (named as in <see cref="Names"/>, joined by "+").
    /// </summary>
    public sealed record Figures(int Frames, long Bytes, double BytesPerFrame, Slice Steady, IReadOnlyList<Frame> LargestSteadyFrames,
        IReadOnlyDictionary<string, Slice> Events);

    private const int LargestKept = 8;

    // In the order a frame of several is named by.
    private static readonly string[] Names =
    [
        "scene load", "state change", "player wrecked", "new best", "chaser spawn", "obstacle spawn", "chaser wreck",
        "grenade", "hit", "heal", "pickup", "power-up", "coins", "revival", "car chosen", "combo end", "drift loop",
        "objects created", "memory sample", "score upload",
    ];

    private sealed class Counter
    {
        public int Frames, Allocating, LargestAt;
        public long Bytes, Largest;

        public void Add(long bytes, int frame)
        {
            Frames++;
            Bytes += bytes;
            if (bytes > 0) Allocating++;
            if (bytes > Largest) (Largest, LargestAt) = (bytes, frame);
        }

        public Slice Summarise() => new(Frames, Allocating, Bytes, Largest, LargestAt);
    }

    private readonly World world;
    private readonly MemorySampler memory;
    private readonly Counter steady = new();
    // The largest steady frames so far, largest first.
    private readonly Frame[] largestSteady = new Frame[LargestKept];
    private readonly Dictionary<int, Counter> byEvents = new();
    private int now, previous, memorySamples, objectsCreated, loopsClosed, uploadsTried;
    private long frameStart = -1;

    public AllocationTally(World world, MemorySampler memory)
    {
        this.world = world;
        this.memory = memory;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        GameManager.GameStateChanged += OnStateChanged;
        PlayerController.PlayerDied += OnPlayerDied;
        ScoreManager.HighscoreUpdated += OnNewBest;
        GroundController.EnemySpawned += OnChaserSpawn;
        GroundController.ObstacleSpawned += OnObstacleSpawn;
        EnemyController.Wrecked += OnChaserWreck;
        GrenadeController.Laid += OnGrenade;
        PlayerController.PlayerTakeDamage += OnHit;
        PlayerController.PlayerGainHealth += OnHeal;
        CoinController.PickedUp += OnCoinPicked;
        PowerupController.PickedUp += OnPowerupPicked;
        PlayerController.PowerupStarted += OnPowerup;
        CoinManager.CoinsUpdated += OnCoins;
        GameManager.RevivalGameEvent += OnRevival;
        CharacterScroller.ChangeCharacter += OnCarChosen;
        UIManager.ComboFinished += OnComboEnd;
    }

    // After the other systems of its stage, so their end-of-frame work counts in the frame it belongs to.
    public SystemStage Stage => SystemStage.Persistence;

    public void OnFrameEnd()
    {
        long end = GC.GetAllocatedBytesForCurrentThread();
        if (memory.Readings != memorySamples)
        {
            memorySamples = memory.Readings;
            Mark("memory sample");
        }
        if (world.ObjectsCreated != objectsCreated)
        {
            objectsCreated = world.ObjectsCreated;
            Mark("objects created");
        }
        int loops = GameManager.Instance?.playerController?.LoopsClosed ?? loopsClosed;
        if (loops > loopsClosed) Mark("drift loop");
        loopsClosed = loops;
        int uploads = ScoreManager.Instance?.UploadsTried ?? uploadsTried;
        if (uploads > uploadsTried) Mark("score upload");
        uploadsTried = uploads;
        if (frameStart >= 0)
        {
            int events = now | previous;
            if (events == 0)
            {
                steady.Add(end - frameStart, Time.FrameCount);
                KeepIfLarge(new Frame(Time.FrameCount, end - frameStart));
            }
            else
            {
                if (!byEvents.TryGetValue(events, out var counter)) byEvents[events] = counter = new Counter();
                counter.Add(end - frameStart, Time.FrameCount);
            }
        }
        previous = now;
        now = 0;
        // What the tally itself just allocated is not the next frame's.
        frameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public Figures Collect()
    {
        int frames = steady.Frames;
        long bytes = steady.Bytes;
        var events = new SortedDictionary<string, Slice>(StringComparer.Ordinal);
        foreach (var (mask, counter) in byEvents)
        {
            frames += counter.Frames;
            bytes += counter.Bytes;
            events[NameOf(mask)] = counter.Summarise();
        }
        return new Figures(frames, bytes, frames == 0 ? 0 : Math.Round((double)bytes / frames, 1), steady.Summarise(),
            largestSteady.Where(f => f.Bytes > 0).ToArray(), events);
    }

    private void KeepIfLarge(Frame frame)
    {
        if (frame.Bytes <= largestSteady[^1].Bytes) return;
        int at = LargestKept - 1;
        while (at > 0 && largestSteady[at - 1].Bytes < frame.Bytes)
        {
            largestSteady[at] = largestSteady[at - 1];
            at--;
        }
        largestSteady[at] = frame;
    }

    private static string NameOf(int mask) =>
        string.Join("+", Enumerable.Range(0, Names.Length).Where(i => (mask & (1 << i)) != 0).Select(i => Names[i]));

    private void Mark(string name) => now |= 1 << Array.IndexOf(Names, name);

    private void OnSceneLoaded(string _) => Mark("scene load");
    private void OnStateChanged(GameState _, GameState __) => Mark("state change");
    private void OnPlayerDied() => Mark("player wrecked");
    private void OnNewBest(int _) => Mark("new best");
    private void OnChaserSpawn(GameObject _) => Mark("chaser spawn");
    private void OnObstacleSpawn(GameObject _) => Mark("obstacle spawn");
    private void OnChaserWreck(EnemyController _) => Mark("chaser wreck");
    private void OnGrenade(GrenadeController _) => Mark("grenade");
    private void OnHit(int _) => Mark("hit");
    private void OnHeal(int _) => Mark("heal");
    private void OnCoinPicked(CoinController _) => Mark("pickup");
    private void OnPowerupPicked(PowerupController _) => Mark("pickup");
    private void OnPowerup(PowerupType _) => Mark("power-up");
    private void OnCoins(int _) => Mark("coins");
    private void OnRevival() => Mark("revival");
    private void OnCarChosen(int _) => Mark("car chosen");
    private void OnComboEnd(int _) => Mark("combo end");

    public void Dispose()
    {
        world.Scenes.SceneLoaded -= OnSceneLoaded;
        GameManager.GameStateChanged -= OnStateChanged;
        PlayerController.PlayerDied -= OnPlayerDied;
        ScoreManager.HighscoreUpdated -= OnNewBest;
        GroundController.EnemySpawned -= OnChaserSpawn;
        GroundController.ObstacleSpawned -= OnObstacleSpawn;
        EnemyController.Wrecked -= OnChaserWreck;
        GrenadeController.Laid -= OnGrenade;
        PlayerController.PlayerTakeDamage -= OnHit;
        PlayerController.PlayerGainHealth -= OnHeal;
        CoinController.PickedUp -= OnCoinPicked;
        PowerupController.PickedUp -= OnPowerupPicked;
        PlayerController.PowerupStarted -= OnPowerup;
        CoinManager.CoinsUpdated -= OnCoins;
        GameManager.RevivalGameEvent -= OnRevival;
        CharacterScroller.ChangeCharacter -= OnCarChosen;
        UIManager.ComboFinished -= OnComboEnd;
    }
}
