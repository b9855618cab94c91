namespace Velkar.Engine;

/// <summary>
/// The order in which systems take their turn within each hook: a lower stage runs first, systems of one
/// stage run in the order they were added. The table with who sits where is at the top of the frame loop
/// (<see cref="World.Tick"/>).
/// </summary>
public enum SystemStage
{
    Interface,
    Input,
    Simulation,
    RenderScene,
    RenderInterface,
    Audio,
    Persistence,
}
