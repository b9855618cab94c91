using System.Collections;
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// A grenade laid at the centre of a drift circle: it swells to full size, counts down and explodes once,
/// hurting the player's car if it is within the blast radius at that moment.
/// </summary>
public sealed class GrenadeController : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    /// <summary>Seconds from reaching full size to the blast.</summary>
    public float explodeDelay = 1f;
    public float blastRadius = 100f;
    /// <summary>Growth of the local scale, units per second.</summary>
    public float scaleSpeed = 100f;
    public Vector3 targetScale = new(10f, 10f, 10f);
    public int damageAmount = 2;

    private Collider[] overlapColliders = [];
    private float countdown;
    private bool hasExploded;
    private bool attempExplode;

    /// <summary>Raised with every grenade laid; for reports.</summary>
    public static event Action<GrenadeController>? Laid;

    public bool HasExploded => hasExploded;
    /// <summary>Full size reached; the countdown runs.</summary>
    public bool IsCountingDown => attempExplode;

    protected override void Awake()
    {
        countdown = explodeDelay;
        StartRoutine(ShowUp());
        Laid?.Invoke(this);
    }

    protected override void Update()
    {
        if (attempExplode) StartExploding();
    }

    /// <summary>Grows the scale toward its target, one step per frame, until it is exactly there.</summary>
    public IEnumerator ShowUp()
    {
        while ((Transform.LocalScale - targetScale).LengthSquared() >= float.Epsilon)
        {
            Transform.LocalScale = MoveTowards(Transform.LocalScale, targetScale, scaleSpeed * Time.DeltaTime);
            yield return null;
        }
        attempExplode = true;
    }

    public void StartExploding()
    {
        countdown -= Time.DeltaTime;
        if (countdown > 0f || hasExploded) return;
        var position = Transform.Position;
        overlapColliders = Physics.OverlapSphere(position, blastRadius);
        foreach (var hit in overlapColliders)
            if (hit.GameObject.Tag == Tags.Player) hit.GameObject.GetComponent<PlayerController>()?.TakeDamage(damageAmount);
        EffectManager.instance?.ShowVFX(EffectManager.instance.grenadeExplosion, position, Quaternion.Identity);
        if (SoundManager.Instance is { } sound) sound.PlaySound(sound.explode, false, true, 1f);
        Destroy(GameObject);
        hasExploded = true;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float length = d.Length();
        return length <= maxDelta || length == 0f ? target : current + d / length * maxDelta;
    }
}
