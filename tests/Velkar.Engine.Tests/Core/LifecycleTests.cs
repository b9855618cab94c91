/*
 * Checks when behaviour hooks run: within a frame, on activation, on enabling, after an exception
 * and on destruction. Make attaches a Recorder, whose hooks append "label.Hook" to a journal list,
 * and the tests compare that list with the expected sequence. Tests often clear the journal
 * between phases so that a comparison covers only the hooks of the latest phase. Time moves only
 * through host.Step, so whatever is journaled before a step was caused directly by the call under
 * test.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every hook it receives, tagged with its name, into a shared journal.</summary>
    private sealed class Recorder : Behaviour
    {
        // Hooks run inside AddComponent, before fields could be set: the journal and label are ambient.
        public static List<string> ambientJournal = new();
        public static string ambientLabel = "";
        /// <summary>
        /// The initialiser takes the ambient list during construction, so a recorder keeps its own
        /// journal when Make later points the static at another one.
        /// </summary>
        public List<string> journal = ambientJournal;
        public string label = ambientLabel;
        public Action<Recorder>? onUpdate;

        private void Note(string hook) => journal.Add($"{label}.{hook}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        /// <summary>
        /// Notes the hook before calling the callback, so an object spawned there is journaled
        /// after "Update", and a callback that throws still leaves its entry.
        /// </summary>
        protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// Sets the ambient values before AddComponent, because Awake and OnEnable may run inside that
    /// call and need the journal and label already in place. Without a given object it creates one
    /// named after the label.
    /// </summary>
    private static Recorder Make(List<string> journal, string label, GameObject? on = null)
    {
        var go = on ?? new GameObject(label);
        Recorder.ambientJournal = journal;
        Recorder.ambientLabel = label;
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void Hooks_OneFrame_RunInFrameOrderWithEndOfFrameRoutinesAfterLateUpdate()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var a = Make(journal, "a");
        // The routine runs at once to its first yield, which journals nothing; its entry appears
        // only when the frame ends.
        a.StartRoutine(EndOfFrame(journal));
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);

        journal.Clear();
        // A frame of 0.02 s holds exactly one fixed step, so FixedUpdate appears once.
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "routine.EndOfFrame" }, journal);

        journal.Clear();
        EngineObject.Destroy(a.GameObject);
        // Destroy only marks the object. It still gets its full set of updates in the next frame,
        // and OnDisable and OnDestroy follow LateUpdate.
        Assert.Empty(journal);
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.True(a.IsDestroyed);

        static System.Collections.IEnumerator EndOfFrame(List<string> journal)
        {
            yield return WaitEndOfFrame.Instance;
            journal.Add("routine.EndOfFrame");
        }
    }

    [Fact]
    public void ObjectCreatedDuringUpdate_AwakesAtOnce_StartsAndUpdatesNextFrame()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var spawner = Make(journal, "s");
        spawner.onUpdate = s =>
        {
            // The count is 2 during the second step, so exactly one child is spawned, in the frame
            // whose journal is checked.
            if (Time.FrameCount == 2) Make(journal, "child");
        };
        host.Step(1);
        journal.Clear();
        host.Step(1);
        // The child gets Awake and OnEnable inside the spawner's Update but no Start, Update or
        // LateUpdate in this frame. Fixed steps are filtered out because their number depends on
        // the frame length.
        Assert.Equal(new[] { "s.Update", "child.Awake", "child.OnEnable", "s.LateUpdate" }, journal.Where(j => !j.EndsWith("FixedUpdate")));
        journal.Clear();
        host.Step(1);
        // The child's Start comes before the spawner's Update, so waiting Starts run ahead of the
        // whole Update pass.
        Assert.Equal(new[] { "child.Start", "s.Update", "child.Update", "s.LateUpdate", "child.LateUpdate" }, journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Activation_OffThenOn_DisablesAndReenablesTheSubtreeStartingOnlyOnce()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var parent = Make(journal, "p");
        var childObject = parent.GameObject.CreateChild("c");
        Make(journal, "c", childObject);
        host.Step(1);
        journal.Clear();

        parent.GameObject.SetActive(false);
        // The parent is told before its child, and both within the SetActive call.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, journal);
        host.Step(1);
        // Still the same two entries after a frame, so an inactive subtree receives no hooks.
        Assert.Equal(2, journal.Count);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());

        journal.Clear();
        parent.GameObject.SetActive(true);
        host.Step(1);
        // Only the first two entries matter here; the step has added the ordinary updates behind
        // them.
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, journal.Take(2));
        Assert.DoesNotContain("p.Start", journal);
    }

    [Fact]
    public void Awake_OnAnInactiveObject_WaitsForTheFirstActivation()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var template = GameObject.CreateTemplate("t");
        // The child is switched off by its own flag, which the copy takes over, so it stays
        // inactive even though the copied root is active.
        template.CreateChild("hidden").SetActive(false);
        Make(journal, "h", template.Transform.GetChild(0).GameObject);
        Assert.Empty(journal);

        var copy = EngineObject.Instantiate(template);
        var hidden = copy.Transform.GetChild(0).GameObject;
        // The copy got its own copy of the template's list.
        var copyJournal = hidden.GetComponent<Recorder>()!.journal;
        Assert.NotSame(journal, copyJournal);
        Assert.Empty(copyJournal);
        hidden.SetActive(true);
        Assert.Equal(new[] { "h.Awake", "h.OnEnable" }, copyJournal);
        Assert.Empty(journal);
    }

    [Fact]
    public void DisabledBehaviour_GetsNoUpdates_AndStartWaitsUntilEnabled()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var r = Make(journal, "r");
        r.Enabled = false;
        // Three frames pass without Start or any update; Start is held back and not lost.
        host.Step(3);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, journal);
        journal.Clear();
        r.Enabled = true;
        host.Step(1, 0.01f);
        // Start follows the re-enabling OnEnable and precedes the first Update, all in the same
        // frame.
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, journal.Where(j => j != "r.FixedUpdate"));
    }

    [Fact]
    public void Exception_InOneComponent_IsCountedAndTheLoopGoesOn()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var broken = Make(journal, "broken");
        broken.onUpdate = _ => throw new InvalidOperationException("boom");
        // Added after the broken one, so it would miss its Update if the exception ended the pass.
        var healthy = Make(journal, "healthy");
        host.Step(3);
        // One exception for each of the three frames, which also shows that throwing does not
        // switch the component off.
        Assert.Equal(3, host.World.ExceptionCount);
        Assert.Equal(3, journal.Count(j => j == "healthy.Update"));
    }

    [Fact]
    public void Destroy_WithADelay_HappensAfterTheGameTimeHasPassed()
    {
        using var host = new TestHost();
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        // 29 frames of 1/60 s make about 0.483 s, short of the delay; two more make about 0.517 s.
        // Frame 30 falls on 0.5 s itself, where rounding could decide, so it is not checked.
        host.Step(29, 1f / 60f);
        Assert.False(go.IsDestroyed);
        host.Step(2, 1f / 60f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Find_ByTagAndType_SeesActiveObjectsOnly()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var a = Make(journal, "a");
        a.GameObject.Tag = "Player";
        var b = Make(journal, "b");
        b.GameObject.Tag = "Player";
        b.GameObject.SetActive(false);
        Assert.Same(a.GameObject, EngineObject.FindWithTag("Player"));
        // Two objects carry the tag, but the inactive one is left out of the result.
        Assert.Single(EngineObject.FindGameObjectsWithTag("Player"));
        Assert.Equal(new[] { a }, EngineObject.FindObjectsOfType<Recorder>());
        Assert.Null(EngineObject.FindWithTag("Enemy"));
    }
}
