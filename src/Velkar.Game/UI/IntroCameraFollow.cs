using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Keeps the intro's camera on the waiting car, which rolls on down the street while the start screen waits:
/// the camera rides along at <see cref="offset"/> from it and keeps looking at it.
/// </summary>
public sealed class IntroCameraFollow : Behaviour
{
    /// <summary>Where the camera stands relative to the car.</summary>
    public Vector3 offset;
    /// <summary>How high above the car's wheels the camera aims.</summary>
    public float aimHeight;

    protected override void LateUpdate()
    {
        if (GameManager.Instance?.playerController is not { } car || !car.IsAlive()) return;
        var at = car.Transform.Position;
        Transform.Position = at + offset;
        Transform.LookAt(at + new Vector3(0f, aimHeight, 0f));
    }
}
