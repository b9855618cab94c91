using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The chaser templates with their tuning: the patrol car (wrecked by one contact), the faster interceptor and
/// the heavy van, which takes two contacts and is knocked back by the first.
/// </summary>
public static class ChaserTemplates
{
    /// <summary>Child of every chaser under which the destroy-all power-up puts its effect.</summary>
    public const string DestroyEnemiesFXContainerName = "DestroyEnemiesFXContainer";
    public const string DamageFXContainerName = "DamageFXContainer";

    private static readonly Gradient TrailColours =
        Gradient.Between(new Color(1f, 0.25f, 0.3f, 0.7f), new Color(0.2f, 0.35f, 1f, 0f));

    private static GameObject[]? all;

    /// <summary>The three chasers, built once per process.</summary>
    public static GameObject[] All => all ??= [Patrol(), Interceptor(), HeavyVan()];

    internal static void ForgetTemplates() => all = null;

    public static GameObject Patrol() => Build(PoliceLook.Patrol, c =>
    {
        c.enemyHealth = 1;
        c.scoreToAdd = 40;
        c.bigEnemyPushTime = 0.5f;
    }, mass: 4f, turnLimit: 2.4f);

    /// <summary>Starts faster, gains speed sooner and tops out above the others.</summary>
    public static GameObject Interceptor() => Build(PoliceLook.Interceptor, c =>
    {
        c.enemyHealth = 1;
        c.scoreToAdd = 60;
        c.moveSpeed = 34f;
        c.speedIncreaseFactor = 0.07f;
        c.maxMoveSpeed = 82f;
        c.bigEnemyPushTime = 0.5f;
        c.flyAwayForce = 170f;
    }, mass: 3.5f, turnLimit: 2.8f);

    /// <summary>Two contacts to wreck; the first knocks it back with its collider off.</summary>
    public static GameObject HeavyVan() => Build(PoliceLook.HeavyVan, c =>
    {
        c.enemyHealth = 2;
        c.scoreToAdd = 100;
        c.moveSpeed = 22f;
        c.maxMoveSpeed = 62f;
        c.damageAmount = 1;
        c.healthLosepower = 9f;
        c.bigEnemyPushTime = 0.9f;
        c.flyAwayForce = 240f;
    }, mass: 5f, turnLimit: 1.8f);

    private static GameObject Build(PoliceLook look, Action<EnemyController> tune, float mass, float turnLimit)
    {
        var root = GameObject.CreateTemplate("Police" + look);
        root.Tag = Tags.Enemy;
        root.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = mass;
            rb.UseGravity = false;
            // Drag only tells while the chaser does not drive itself: the knock-back slides out and the throw slows.
            rb.Drag = 1.5f;
            rb.AngularDrag = 0.05f;
            // Bounds the yaw as the steering gain grows, so late chasers still swing wide.
            rb.MaxAngularVelocity = turnLimit;
        });
        root.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Center = new Vector3(0f, 1f, 0f);
            b.Size = new Vector3(2.2f, 1.6f, 4.6f);
        });
        var left = GameScene.Trail(root, "LeftTrail", new Vector3(-0.95f, 0.05f, -1.6f), TrailColours);
        var right = GameScene.Trail(root, "RightTrail", new Vector3(0.95f, 0.05f, -1.6f), TrailColours);
        root.AddComponent<AutoDestroy>(a =>
        {
            a.destroyTime = 4f;
            a.Enabled = false;
        });
        PoliceModels.AddModel(root, look);
        var damage = root.CreateChild(DamageFXContainerName);
        damage.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        root.CreateChild(DestroyEnemiesFXContainerName);
        root.AddComponent<EnemyController>(c =>
        {
            c.targetTag = Tags.Player;
            c.behaviourDuration = 1.6f;
            c.leftTrail = left;
            c.rightTrail = right;
            c.damageFXContainer = damage;
            c.damagedFX = EffectTemplates.DamageSmoke;
            tune(c);
        });
        // Same scale as the player's car: the models are about 4.5 units long.
        root.Transform.LocalScale = new Vector3(GameScene.ModelScale);
        return root;
    }
}
