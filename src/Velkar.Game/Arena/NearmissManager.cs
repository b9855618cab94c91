using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Logs a chaser that leaves its trigger volume: a near miss.</summary>
public sealed class NearmissManager : Behaviour
{
    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == Tags.Enemy) Log.Debug("Nearmiss!!");
    }
}
