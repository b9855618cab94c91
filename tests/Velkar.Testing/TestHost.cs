using System.Numerics;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Kit.Ads;
using Velkar.Kit.GameService;

namespace Velkar.Testing;

/// <summary>
/// Boots a fresh engine world with null backends for a test, after a cold start of the process with in-memory
/// preferences, default settings and user paths in a temporary folder of its own: step frames with a chosen
/// frame time, script the pointer and keys. Dispose ends the world and removes the folder.
/// </summary>
public class TestHost : IDisposable, IInputSource
{
    // The process has one current world: a host has the process to itself from its cold start to its Dispose,
    // so tests that run at the same time take turns here instead of booting over each other's world.
    private static readonly SemaphoreSlim ProcessTurn = new(1, 1);
    private static readonly TimeSpan TurnWait = TimeSpan.FromSeconds(60);

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private bool disposed;
    private bool pointerHeld;
    private Vector2 pointerPosition;
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<Key> keysTapped = new();
    private bool pointerTapped;
    private string typed = "";
    private readonly List<TypedKey> typedKeys = new();

    public World World { get; }

    /// <summary>This host's own folder, under which <see cref="UserPaths.Current"/> points.</summary>
    public string DataFolder { get; }

    public TestHost(int seed = 1) : this(seed, new MemoryPreferenceStore(), new Settings(), new FakeAdService(), new FakeGameService()) { }

    protected TestHost(int seed, IPreferenceStore preferences, Settings settings, IAdService ads, IGameService gameService)
    {
        if (!ProcessTurn.Wait(TurnWait))
            throw new TimeoutException($"Another test host has held the process for {TurnWait.TotalSeconds} s: is one not disposed?");
        try
        {
            DataFolder = Directory.CreateTempSubdirectory("velkar-test-").FullName;
            ColdStart.Run(new ProcessServices(UserPaths.UnderOneFolder(DataFolder), preferences, settings, ads, gameService));
            World = World.Boot(seed);
            World.InputSource = this;
        }
        catch
        {
            ProcessTurn.Release();
            throw;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) World.Tick(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    /// <summary>Holds the pointer down at a screen position (pixels, origin bottom-left) from the next frame on.</summary>
    public void PointerDown(Vector2 position)
    {
        pointerHeld = true;
        pointerPosition = position;
    }

    public void PointerDown(float x, float y) => PointerDown(new Vector2(x, y));

    public void PointerUp() => pointerHeld = false;

    /// <summary>Presses the pointer for one frame and releases it on the next.</summary>
    public void Tap(Vector2 position, float dt = 1f / 60f)
    {
        PointerDown(position);
        Step(1, dt);
        PointerUp();
        Step(1, dt);
    }

    /// <summary>
    /// A click whose press and release both come before the next frame (a tap-to-click touchpad, a fast
    /// click): the next frame only learns that a press happened.
    /// </summary>
    public void QuickClick(Vector2 position)
    {
        pointerTapped = true;
        pointerPosition = position;
    }

    /// <summary>A key pressed and released again before the next frame.</summary>
    public void QuickKeyTap(Key key) => keysTapped.Add(key);

    public void KeyDown(Key key) => keysHeld.Add(key);
    public void KeyUp(Key key) => keysHeld.Remove(key);
    public void Type(string text) => typed += text;

    /// <summary>An editing key tapped after what was typed so far, its place among the characters known, as the window's source knows it.</summary>
    public void TypeKey(Key key)
    {
        keysTapped.Add(key);
        typedKeys.Add(new TypedKey(typed.Length, key));
    }

    public virtual void Sample(InputState state)
    {
        state.SetPointer(pointerHeld, pointerPosition, pointerTapped);
        foreach (var k in AllKeys) state.SetKey(k, keysHeld.Contains(k), keysTapped.Contains(k));
        pointerTapped = false;
        keysTapped.Clear();
        int done = 0;
        foreach (var (after, key) in typedKeys)
        {
            state.AddTypedText(typed.AsSpan(done, after - done));
            done = after;
            state.AddTypedKey(key);
        }
        if (done < typed.Length) state.AddTypedText(typed.AsSpan(done));
        typed = "";
        typedKeys.Clear();
    }

    public virtual void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            World.Shutdown();
        }
        finally
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { /* a file still open: the temporary folder is left for the system to clear */ }
            ProcessTurn.Release();
        }
        GC.SuppressFinalize(this);
    }
}
