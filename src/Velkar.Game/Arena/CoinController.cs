using System.Collections;
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// A coin ("Gold") or health pack ("Health") left on the arena: it bobs and spins, a coin vanishes after
/// eight seconds, and the player's car collects it by driving through it. The reward is given when the
/// object is destroyed, whatever destroys it, so a coin that times out still counts.
/// </summary>
public sealed class CoinController : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public const float CoinLifetime = 8f;
    private const float BounceHeight = 0.5f;
    private const float PickupVolume = 0.75f;

    /// <summary>Raised when the player's car drives through a pickup, before it goes.</summary>
    public static event Action<CoinController>? PickedUp;

    /// <summary>Ends the bobbing (set by <see cref="GoUp"/>).</summary>
    public bool stop;

    private AutoDestroy? autoDestroy;

    protected override void Start()
    {
        autoDestroy = GetComponent<AutoDestroy>();
        StartRoutine(Bounce());
        StartRoutine(Rotate());
        if (GameObject.Tag == Tags.Gold) Destroy(GameObject, CoinLifetime);
    }

    protected override void Update()
    {
        if (autoDestroy is { Enabled: false } && GameManager.Instance?.GameState == GameState.GameOver) autoDestroy.Enabled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player) return;
        EffectManager.instance?.StartCoinEffect(Transform);
        if (SoundManager.Instance is { } sound)
            sound.PlaySound(GameObject.Tag == Tags.Health ? sound.health : sound.coin, false, false, PickupVolume);
        PickedUp?.Invoke(this);
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (GameObject.Tag == Tags.Health)
        {
            // A wrecked car is past healing: a pack taken with the fatal hit, or left lying at the end, gives nothing.
            if (EngineObject.FindObjectOfType<PlayerController>() is { IsBlownUp: false } car) car.GainHealth(1);
        }
        else if (GameObject.Tag == Tags.Gold) CoinManager.Instance?.AddCoins(1);
    }

    /// <summary>Spins the pickup about its own up axis, a fixed angle every frame.</summary>
    public IEnumerator Rotate()
    {
        while (true)
        {
            Transform.Rotate(Transform.Up * 2f, Space.Self);
            yield return null;
        }
    }

    /// <summary>Rises half a unit and sinks back, once a second, until <see cref="stop"/> is set.</summary>
    public IEnumerator Bounce()
    {
        const float bounceTime = 1f;
        while (true)
        {
            float startY = Transform.Position.Y, endY = startY + BounceHeight;
            for (float t = 0f; t < bounceTime / 2f;)
            {
                if (stop) yield break;
                t += Time.DeltaTime;
                SetHeight(startY + (endY - startY) * Math.Clamp(t / (bounceTime / 2f), 0f, 1f));
                yield return null;
            }
            for (float r = 0f; r < bounceTime / 2f;)
            {
                if (stop) yield break;
                r += Time.DeltaTime;
                SetHeight(endY + (startY - endY) * Math.Clamp(r / (bounceTime / 2f), 0f, 1f));
                yield return null;
            }
        }
    }

    /// <summary>Lifts the pickup away and parks it, inactive, under the coin manager.</summary>
    public void GoUp()
    {
        stop = true;
        StartRoutine(Up());
    }

    public IEnumerator Up()
    {
        const float seconds = 0.5f;
        float startY = Transform.Position.Y, endY = startY + 10f;
        for (float t = 0f; t < seconds;)
        {
            t += Time.DeltaTime;
            SetHeight(startY + (endY - startY) * Math.Clamp(t / seconds, 0f, 1f));
            yield return null;
        }
        GameObject.SetActive(false);
        if (GetComponent<Collider>() is { } collider) collider.Enabled = true;
        Transform.Position = Vector3.Zero;
        if (CoinManager.Instance is { } coins) Transform.SetParent(coins.Transform);
    }

    private void SetHeight(float y)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }
}
