namespace Velkar.Engine;

/// <summary>
/// A part of the engine that takes a turn in every frame: physics on the fixed step, a renderer,
/// the audio mixer, the preference autosave. Every hook has an empty default; the stage does not,
/// so each system says where it runs.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Where this system takes its turn in each hook, against the other systems.</summary>
    SystemStage Stage { get; }

    /// <summary>Right after this frame's input was sampled, before any behaviour runs (input mapping, the interface's pointer handling).</summary>
    void OnInputSampled(InputState input) { }
    /// <summary>After the FixedUpdate of every behaviour, once per fixed step.</summary>
    void OnFixedStep(float dt) { }
    /// <summary>After LateUpdate: draw the cameras and the interface.</summary>
    void OnRender() { }
    /// <summary>Last thing of the frame, after destructions and scene loads.</summary>
    void OnFrameEnd() { }
    /// <summary>Before the objects of the old scene are destroyed by a scene load.</summary>
    void OnSceneUnloading() { }
    /// <summary>When the world shuts down (the program quits).</summary>
    void OnShutdown() { }
}

/// <summary>A system the world makes itself the first time someone asks for it (<see cref="World.GetOrAddSystem{T}"/>).</summary>
public interface IWorldSystem<TSelf> : IWorldSystem where TSelf : class, IWorldSystem<TSelf>
{
    static abstract TSelf Create(World world);
}
