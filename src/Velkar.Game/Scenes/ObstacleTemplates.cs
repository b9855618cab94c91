using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The obstacles the spawn director drops and the grenade a drift loop lays, with their tuned values, built once
/// per process. Obstacles stay untagged, so chasers drive through them; only the player's car reacts.
/// </summary>
public static class ObstacleTemplates
{
    /// <summary>World height of the ground the obstacles come to rest on.</summary>
    public const float GroundY = 0f;
    /// <summary>Radius in which the grenade's blast reaches the car: about four car lengths, so driving straight out of the loop escapes it.</summary>
    public const float GrenadeBlastRadius = 40f;

    private static GameObject[]? all;
    private static GameObject? grenade;

    /// <summary>Drops the templates built so far; the next use builds them again.</summary>
    internal static void ForgetTemplates() => (all, grenade) = (null, null);

    /// <summary>Barrel (venting fumes), crate, cone and a plain barrel; the director picks one at random.</summary>
    public static GameObject[] All => all ??=
    [
        Build(ArenaModels.Barrel(), vent: true),
        Build(ArenaModels.Crate(), vent: false),
        Build(ArenaModels.TrafficCone(), vent: false),
        Build(ArenaModels.Barrel(), vent: false),
    ];

    /// <summary>Swells from its model size to ten times that, counts down one second and blows.</summary>
    public static GameObject Grenade => grenade ??= BuildGrenade();

    private static GameObject Build(GameObject root, bool vent)
    {
        // The obstacle comes to rest with its centre half its height above the ground: centre the model on the root.
        var box = root.GetComponent<BoxCollider>()!;
        float lift = box.Center.Y;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            root.Transform.GetChild(i).LocalPosition -= new Vector3(0f, lift, 0f);
        box.Center = box.Center with { Y = 0f };
        root.Transform.LocalScale = new Vector3(GameScene.ModelScale);

        root.AddComponent<Rigidbody>(rb =>
        {
            rb.UseGravity = false;
            rb.Mass = 1.5f;
            rb.Drag = 0.8f;
            rb.AngularDrag = 0f;
        });
        DelayedParticlePlayer? fumes = null;
        if (vent)
        {
            var plume = EffectModels.VentFumes();
            plume.Transform.SetParent(root.Transform, worldPositionStays: false);
            plume.Transform.LocalPosition = new Vector3(0f, lift, 0f);
            fumes = plume.GetComponent<DelayedParticlePlayer>();
        }
        root.AddComponent<Obstacle>(o =>
        {
            o.groundPositionY = GroundY;
            o.ventParticle = fumes;
        });
        return root;
    }

    private static GameObject BuildGrenade()
    {
        var root = ArenaModels.Grenade();
        root.AddComponent<GrenadeController>(g => g.blastRadius = GrenadeBlastRadius);
        return root;
    }
}
