using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Keeps the title decorations where they stand relative to the main camera, as the camera moves.</summary>
public sealed class TitleCameraMover : Behaviour
{
    // kept names: the fields keep the game's own spelling.
    public Vector3 offset;
    public GameObject? mainCamera;

    protected override void Awake() => mainCamera = FindWithTag(Tags.MainCamera);

    protected override void Start()
    {
        if (mainCamera is not null) offset = Transform.Position - mainCamera.Transform.Position;
    }

    protected override void Update()
    {
        if (mainCamera is not null) Transform.Position = mainCamera.Transform.Position + offset;
    }
}
