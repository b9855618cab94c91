using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Turns its object to face the main camera after every frame's movement (billboards).</summary>
public sealed class CameraFacing : Behaviour
{
    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera is null) return;
        Transform.Rotation = Euler.LookRotation(-camera.Transform.Forward, camera.Transform.Up);
    }
}
