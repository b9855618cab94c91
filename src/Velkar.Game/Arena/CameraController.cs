using System.Collections;
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Keeps the game camera at a fixed offset from the player's car, catching up smoothly while a run is
/// prepared or played, shakes it on request, and re-anchors on a character change.
/// </summary>
public sealed class CameraController : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public float smoothing = 5f;
    public Vector3 offset;
    public Transform? playerTransform;
    public float shakeDuration = 0.1f;
    public float shakeAmount = 0.2f;
    public float decreaseFactor = 0.3f;
    public Vector3 originalPos;
    public float currentShakeDuration;
    public bool isShaking;

    private static readonly WaitSeconds TakeCarDelay = new(0.05f);

    // The jitter last added on top of the follow, and where that left the camera: the next step follows on from
    // the point without it, so jitters never add up. A camera moved since by anything else has no jitter on it.
    private Vector3 jitter;
    private Vector3 placed;

    protected override void OnEnable() => CharacterScroller.ChangeCharacter += ChangeCharacter;

    protected override void OnDisable() => CharacterScroller.ChangeCharacter -= ChangeCharacter;

    protected override void Start() => StartRoutine(WaitingPlayerController());

    public void ChangeCharacter(int cur) => StartRoutine(WaitingPlayerController());

    public IEnumerator WaitingPlayerController()
    {
        yield return TakeCarDelay;
        var car = GameManager.Instance?.playerController;
        if (!car.IsAlive()) yield break;
        playerTransform = car.Transform;
        if (offset != Vector3.Zero) Transform.Position = playerTransform.Position + offset;
        offset = Transform.Position - playerTransform.Position;
    }

    protected override void Update()
    {
        var state = GameManager.Instance?.GameState;
        if (state is GameState.Prepare or GameState.Playing) FollowTarget();
    }

    public void FollowTarget()
    {
        if (!playerTransform.IsAlive()) return;
        var goal = playerTransform.Position + offset;
        var from = Transform.Position == placed ? placed - jitter : Transform.Position;
        var p = Vector3.Lerp(from, goal, Math.Clamp(smoothing * Time.DeltaTime, 0f, 1f));
        jitter = isShaking ? Rng.InsideUnitSphere * shakeAmount : Vector3.Zero;
        placed = p + jitter;
        Transform.Position = placed;
    }

    public void ShakeStaticCamera() => StartRoutine(Shake());

    public void ShakeMovingCamera() => StartRoutine(ShakingWhileMoving());

    /// <summary>Shakes around the spot the camera holds, then puts it back exactly there.</summary>
    public IEnumerator Shake()
    {
        yield return null;
        originalPos = Transform.Position;
        currentShakeDuration = shakeDuration;
        while (currentShakeDuration > 0f)
        {
            Transform.Position = originalPos + Rng.InsideUnitSphere * shakeAmount;
            currentShakeDuration -= Time.DeltaTime * decreaseFactor;
            yield return null;
        }
        Transform.Position = originalPos;
    }

    /// <summary>Jitters the following camera for a moment.</summary>
    public IEnumerator ShakingWhileMoving()
    {
        currentShakeDuration = shakeDuration;
        while (currentShakeDuration > 0f)
        {
            isShaking = true;
            currentShakeDuration -= decreaseFactor * Time.DeltaTime;
            yield return null;
        }
        isShaking = false;
    }
}
