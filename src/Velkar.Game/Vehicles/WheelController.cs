using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Spins one wheel by a fixed angle per rendered frame while a run is played.</summary>
public sealed class WheelController : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public float rollingSpeed = 20f;
    public bool isPlayerWheel;
    public bool isPlayerThirdAxisWheel;

    protected override void Update()
    {
        if (GameManager.Instance?.GameState == GameState.Playing) AutoRolling();
    }

    /// <summary>Turns the wheel in its own space; neither frame time nor the time scale enter.</summary>
    public void AutoRolling()
    {
        var axis = isPlayerWheel && !isPlayerThirdAxisWheel ? Vector3.UnitZ : Vector3.UnitX;
        Transform.Rotate(axis * rollingSpeed, Space.Self);
    }
}
