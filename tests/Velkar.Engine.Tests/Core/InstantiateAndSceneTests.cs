/*
 * Checks how copying object trees, loading scenes and destroying a child behave. Each test opens
 * its own TestHost, builds objects in it and then reads the outcome from the copy, the scene
 * manager or the hierarchy. Linker carries fields that copying treats differently: references into
 * the tree, references out of it, collections, plain values and private state. Templates act as
 * copy sources because their components do not awake, so awakeCount tells whether a hook ran on
 * the template or on the copy.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Core;

public class InstantiateAndSceneTests
{
    private sealed class Linker : Behaviour
    {
        public GameObject? target;
        public Linker? peer;
        public Transform[] wheels = Array.Empty<Transform>();
        public List<GameObject> items = new();
        public float speed;
        /// <summary>
        /// Private, yet carried over to a copy because of the attribute. The unmarked runtimeState
        /// beside it is not carried over.
        /// </summary>
        [Tuned] private int secret;
        private int runtimeState;
        /// <summary>
        /// Stays 0 on a template, so a 1 read from a copy comes from the copy's own Awake.
        /// </summary>
        public int awakeCount;

        public int Secret { get => secret; set => secret = value; }
        public int RuntimeState { get => runtimeState; set => runtimeState = value; }
        protected internal override void Awake() => awakeCount++;
    }

    [Fact]
    public void Instantiate_ATree_CopiesItRemappingInsideReferencesAndSharingOutsideOnes()
    {
        using var host = new TestHost();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("car");
        template.Tag = "Player";
        var model = template.CreateChild("Car");
        var wheel = model.CreateChild("wheel_fl");
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var linker = template.AddComponent<Linker>();
        linker.target = model;
        linker.wheels = new[] { wheel.Transform };
        // Mixes an object outside the tree with one inside it, so a single list shows both ways a
        // reference can be treated.
        linker.items = new List<GameObject> { outside, wheel };
        linker.speed = 60;
        linker.Secret = 7;
        linker.RuntimeState = 99;
        var peerOnModel = model.AddComponent<Linker>();
        linker.peer = peerOnModel;
        Assert.Equal(0, linker.awakeCount);

        // The given position applies to the copy's root; the children keep their local offsets
        // from it.
        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 5), Quaternion.Identity);
        var c = copy.GetComponent<Linker>()!;
        var copiedModel = copy.Transform.Find("Car")!.GameObject;
        Assert.NotSame(model, copiedModel);
        Assert.Same(copiedModel, c.target);
        Assert.Same(copiedModel.GetComponent<Linker>(), c.peer);
        Assert.Same(copiedModel.Transform.GetChild(0), c.wheels[0]);
        // The array itself must be new as well as its elements, or a change made through the copy
        // would alter the template.
        Assert.NotSame(linker.wheels, c.wheels);
        Assert.Same(outside, c.items[0]);
        Assert.Same(copiedModel.Transform.GetChild(0).GameObject, c.items[1]);
        Assert.NotSame(linker.items, c.items);
        // The 99 set on the template's unmarked private field must not travel, so the copy reads
        // the default 0.
        Assert.Equal((60f, 7, 0), (c.speed, c.Secret, c.RuntimeState));
        Assert.Equal("Player", copy.Tag);
        // Root (5, 0, 5) plus the wheel's local (1, 0, 2) gives (6, 0, 7), since the Car level
        // between them adds no offset.
        Assert.Equal(new Vector3(6, 0, 7), c.wheels[0].Position);
        Assert.Equal(1, c.awakeCount);
        Assert.False(copy.IsTemplate);
        Assert.Equal(0, linker.awakeCount);
    }

    [Fact]
    public void Instantiate_BehaviourSwitchedOffInTheTemplate_StartsSwitchedOff()
    {
        using var host = new TestHost();
        var template = GameObject.CreateTemplate("t");
        // The callback configures the component as it is added. The second Linker stays enabled,
        // so the test also shows that each copy takes the flag of its own source.
        template.AddComponent<Linker>(l => l.Enabled = false);
        template.AddComponent<Linker>();
        var copy = EngineObject.Instantiate(template);
        var copies = copy.GetComponents<Linker>();
        Assert.Equal(new[] { false, true }, copies.Select(l => l.Enabled));
        // Awake depends on the object being active and not on Enabled, so the switched-off
        // behaviour has had its Awake too.
        Assert.Equal(new[] { 1, 1 }, copies.Select(l => l.awakeCount));
        Assert.False(copies[0].IsActiveAndEnabled);
        copies[0].Enabled = true;
        Assert.True(copies[0].IsActiveAndEnabled);
    }

    [Fact]
    public void Instantiate_AComponent_GivesTheCopysComponent()
    {
        using var host = new TestHost();
        var template = GameObject.CreateTemplate("t");
        var original = template.CreateChild("inner").AddComponent<Linker>(l => l.speed = 3);
        // Given a component, Instantiate returns the matching component of the copy, so its fields
        // can be read without a lookup.
        var copy = EngineObject.Instantiate(original, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.NotSame(original, copy);
        Assert.Equal(3f, copy.speed);
        Assert.Equal("inner", copy.GameObject.Name);
        Assert.False(copy.GameObject.IsTemplate);
    }

    [Fact]
    public void Instantiate_UnderAParent_KeepsTheLocalPose()
    {
        using var host = new TestHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = GameObject.CreateTemplate("t");
        template.Transform.LocalPosition = new Vector3(0, 1, 0);
        var copy = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local (0, 1, 0) is kept under the parent at (10, 0, 0), giving (10, 1, 0) in the
        // world.
        Assert.Equal(new Vector3(10, 1, 0), copy.Transform.Position);
    }

    [Fact]
    public void SceneLoad_HappensAtTheEndOfTheFrame_AndKeepsObjectsMarkedToSurvive()
    {
        using var host = new TestHost();
        int builds = 0;
        GameObject? sceneObject = null;
        host.World.Scenes.Register("Game", () =>
        {
            builds++;
            sceneObject = new GameObject("scene thing");
        });
        // LoadNow runs the builder before it returns, which is why sceneObject can be read just
        // below.
        host.World.Scenes.LoadNow("Game");
        var keeper = new GameObject("manager");
        EngineObject.DontDestroyOnLoad(keeper);
        // The builder overwrites sceneObject on each load, so the first scene's object has to be
        // held separately to see it destroyed.
        var first = sceneObject!;

        // Only requests the load; the old scene's object lives until the end of the frame that
        // Step runs.
        SceneManager.LoadScene("Game");
        Assert.False(first.IsDestroyed);
        host.Step(1);
        Assert.True(first.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(sceneObject!.IsDestroyed);
        // One build came from LoadNow and one from the requested load.
        Assert.Equal(2, builds);
        Assert.Equal("Game", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Child_Destroyed_LeavesItsParent()
    {
        using var host = new TestHost();
        var root = new GameObject("root");
        var child = root.CreateChild("Car");
        // Takes effect without a frame step, so the parent must have lost the child by the next
        // line.
        EngineObject.DestroyImmediate(child);
        Assert.Null(root.Transform.Find("Car"));
        Assert.True(child.IsDestroyed);
        Assert.False(child.IsAlive());
    }
}
