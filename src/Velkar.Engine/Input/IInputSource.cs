namespace Velkar.Engine;

/// <summary>Fills the input state at the start of every frame (window backend, test script, autopilot).</summary>
public interface IInputSource
{
    void Sample(InputState state);
}
