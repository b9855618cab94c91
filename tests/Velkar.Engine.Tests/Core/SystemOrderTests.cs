/*
 * Checks the order in which world systems get their hooks. Recorder systems write "hook name" into
 * a shared journal, and Turns extracts the names for one hook so that its order can be compared
 * alone. Systems are ordered by stage first and by addition within a stage, and one added during a
 * hook joins from the next hook on. The last test covers looking up a system by type.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Core;

public class SystemOrderTests
{
    /// <summary>Writes "hook name" for every turn it gets; <see cref="OnRenderDo"/> runs once, in its first OnRender.</summary>
    private sealed class Recorder(SystemStage stage, string name, List<string> journal) : IWorldSystem
    {
        public SystemStage Stage => stage;
        public Action? OnRenderDo;

        public void OnInputSampled(InputState input) => journal.Add($"input {name}");
        public void OnFixedStep(float dt) => journal.Add($"fixed {name}");
        public void OnRender()
        {
            journal.Add($"render {name}");
            // Cleared before the call, so the action runs once even though OnRender comes every
            // frame.
            var once = OnRenderDo;
            OnRenderDo = null;
            once?.Invoke();
        }
        public void OnFrameEnd() => journal.Add($"end {name}");
        public void OnSceneUnloading() => journal.Add($"unload {name}");
        public void OnShutdown() => journal.Add($"shutdown {name}");
    }

    /// <summary>
    /// Keeps the entries of one hook in journal order and strips the prefix, so "render drawer"
    /// becomes "drawer".
    /// </summary>
    private static List<string> Turns(List<string> journal, string hook) =>
        journal.Where(e => e.StartsWith(hook + " ")).Select(e => e[(hook.Length + 1)..]).ToList();

    [Fact]
    public void Systems_AddedInScrambledOrder_TakeTurnsByStageThenByAddition()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        (SystemStage Stage, string Name)[] scrambled =
        [
            (SystemStage.Persistence, "save"), (SystemStage.Audio, "mix"), (SystemStage.Input, "finger"),
            (SystemStage.RenderInterface, "drawer"), (SystemStage.Simulation, "physics"), (SystemStage.Audio, "output"),
            (SystemStage.Interface, "ui"), (SystemStage.RenderScene, "cameras"), (SystemStage.Input, "autopilot"),
        ];
        // The list is out of stage order on purpose, and Input and Audio occur twice to show how
        // ties are settled.
        foreach (var (stage, name) in scrambled) host.World.AddSystem(new Recorder(stage, name, journal));

        // One fixed step in the frame, so every hook is seen once.
        host.Step(1, Time.FixedDeltaTime);
        host.World.Scenes.Register("next", () => { });
        // Triggers the unloading hook; the registered scene is empty because only that hook
        // matters here.
        host.World.Scenes.LoadNow("next");
        host.World.Shutdown();

        // Ties follow addition: finger before autopilot and mix before output. The comparison
        // covers the whole list, so a skipped or repeated turn fails as well.
        string[] declared = ["ui", "finger", "autopilot", "physics", "cameras", "drawer", "mix", "output", "save"];
        foreach (var hook in new[] { "input", "fixed", "render", "end", "unload", "shutdown" })
            Assert.Equal(declared, Turns(journal, hook));
    }

    [Fact]
    public void SystemAddedDuringAHook_TakesItsFirstTurnWithTheNextHook()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var drawer = new Recorder(SystemStage.RenderInterface, "drawer", journal);
        // Its stage comes before the drawer's, so adding it during the render pass inserts it
        // ahead of the system whose turn is running.
        var late = new Recorder(SystemStage.Interface, "late", journal);
        drawer.OnRenderDo = () => host.World.AddSystem(late);
        host.World.AddSystem(drawer);

        host.Step();

        // The newcomer sorts before the drawer, yet neither skips nor repeats a turn in the hook that added it.
        Assert.Equal(["drawer"], Turns(journal, "render"));
        // By the frame-end hook the new system has taken its sorted place.
        Assert.Equal(["late", "drawer"], Turns(journal, "end"));
    }

    [Fact]
    public void GetOrAddSystem_AskedTwice_MakesOneSystem()
    {
        using var host = new TestHost();

        var first = host.World.GetOrAddSystem<PhysicsWorld>();

        // The same instance must come back from both lookups, or callers would work on separate
        // physics worlds.
        Assert.Same(first, host.World.GetOrAddSystem<PhysicsWorld>());
        Assert.Same(first, host.World.GetSystem<PhysicsWorld>());
    }
}
