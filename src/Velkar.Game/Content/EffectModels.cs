using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Effect templates: one-shot particle bursts that remove themselves (<see cref="AutoDestroy"/>) after
/// <see cref="EffectLifetime"/> seconds, the glowing particle field over the ground and its colour ramps.
/// </summary>
public static class EffectModels
{
    public const float EffectLifetime = 2f;

    /// <summary>Closing a drift loop: a ring of fire sparks thrown up and out.</summary>
    public static GameObject FireSpark()
    {
        var root = Effect("FireSpark");
        Burst(root, "sparks", 60, ParticleShape.Circle, radius: 1.5f, speed: new(8f, 18f), lifetime: new(0.5f, 1.1f), size: new(0.5f, 1.1f),
            Flame, gravity: 1.2f, Spark, lift: 30f);
        Burst(root, "embers", 25, ParticleShape.Sphere, radius: 0.8f, speed: new(2f, 6f), lifetime: new(0.8f, 1.4f), size: new(1.2f, 2.2f),
            Flame, gravity: -0.3f, Spark);
        return root;
    }

    /// <summary>A hit: a short spray of white-hot sparks.</summary>
    public static GameObject ImpactSpark()
    {
        var root = Effect("ImpactSpark");
        Burst(root, "sparks", 30, ParticleShape.Sphere, radius: 0.4f, speed: new(10f, 22f), lifetime: new(0.25f, 0.5f), size: new(0.3f, 0.6f),
            HotWhite, gravity: 2.5f, Spark);
        Burst(root, "flash", 1, ParticleShape.Sphere, radius: 0f, speed: 0f, lifetime: 0.15f, size: 4f, HotWhite, gravity: 0f, Spark);
        return root;
    }

    /// <summary>A wrecked car: a fireball, flying debris sparks and rising smoke.</summary>
    public static GameObject CarExplosion() => Explosion("CarExplosion", 1f);

    /// <summary>The grenade's blast: the car explosion, twice the size, with a flat shock ring.</summary>
    public static GameObject GrenadeExplosion()
    {
        var root = Explosion("GrenadeExplosion", 2f);
        Burst(root, "shockRing", 80, ParticleShape.Circle, radius: 1f, speed: new(30f, 34f), lifetime: new(0.35f, 0.45f), size: new(1.5f, 2.5f),
            Shock, gravity: 0f, Spark);
        // The blast lights the asphalt under it for a moment: a glow lying on the ground that fades out.
        var flash = root.CreateChild("groundFlash");
        flash.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        flash.Transform.LocalRotation = Euler.ToQuaternion(90f, 0, 0);
        flash.AddComponent<SpriteRenderer>(r =>
        {
            r.Material = Spark;
            r.Color = Color.FromHex("#8A3A12");
            r.Size = new Vector2(12f * GameScene.ModelScale);
        });
        flash.AddComponent<FadeOut>(f => f.fadeOutTime = 0.7f);
        return root;
    }

    /// <summary>A pickup taken: a quick fountain of gold glitter and a bright pop.</summary>
    public static GameObject CoinCollectedEffect()
    {
        var root = Effect("CoinCollected");
        Burst(root, "glitter", 28, ParticleShape.Cone, radius: 0.8f, speed: new(6f, 12f), lifetime: new(0.4f, 0.8f), size: new(0.3f, 0.7f),
            Gold, gravity: 1.5f, Spark, lift: -90f, cone: 35f);
        Burst(root, "pop", 1, ParticleShape.Sphere, radius: 0f, speed: 0f, lifetime: 0.2f, size: 5f, Gold, gravity: 0f, Spark);
        return root;
    }

    private static GameObject Explosion(string name, float scale)
    {
        var root = Effect(name);
        Burst(root, "fireball", (int)(30 * scale), ParticleShape.Sphere, radius: 0.8f * scale, speed: new(2f * scale, 7f * scale),
            lifetime: new(0.5f, 0.9f), size: new(2.5f * scale, 4.5f * scale), Flame, gravity: -0.4f, Spark);
        Burst(root, "debris", (int)(45 * scale), ParticleShape.Sphere, radius: 0.5f, speed: new(12f * scale, 26f * scale),
            lifetime: new(0.4f, 0.9f), size: new(0.4f, 0.8f), HotWhite, gravity: 3f, Spark);
        Burst(root, "smoke", (int)(18 * scale), ParticleShape.Sphere, radius: 1f * scale, speed: new(1f, 3f * scale),
            lifetime: new(1.0f, 1.6f), size: new(3f * scale, 6f * scale), ThickSmoke, gravity: -0.25f, SmokePuff);
        return root;
    }

    private static GameObject Effect(string name)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<AutoDestroy>(a => a.destroyTime = EffectLifetime);
        return root;
    }

    /// <summary>A one-shot burst of <paramref name="count"/> particles on a child; <paramref name="lift"/> tips the emitter about x (−90 points a cone up).</summary>
    private static void Burst(GameObject root, string name, int count, ParticleShape shape, float radius, FloatRange speed, FloatRange lifetime,
        FloatRange size, Gradient colour, float gravity, Material material, float lift = 0f, float cone = 25f)
    {
        var p = Emitter(root, name, shape, radius, speed, lifetime, size, colour, gravity, material, lift, cone);
        p.Duration = 0.1f;
        p.Looping = false;
        p.RateOverTime = 0f;
        p.Bursts = [new ParticleBurst(0f, count)];
        p.MaxParticles = count;
    }

    /// <summary>An endless stream of <paramref name="rate"/> particles a second on a child, for effects that last until their object goes.</summary>
    private static ParticleSystem Stream(GameObject root, string name, float rate, ParticleShape shape, float radius, FloatRange speed,
        FloatRange lifetime, FloatRange size, Gradient colour, float gravity, Material material, float lift = -90f, float cone = 20f)
    {
        var p = Emitter(root, name, shape, radius, speed, lifetime, size, colour, gravity, material, lift, cone);
        p.Looping = true;
        p.Duration = 1f;
        p.RateOverTime = rate;
        p.MaxParticles = (int)MathF.Ceiling(rate * lifetime.Max) + 4;
        return p;
    }

    private static ParticleSystem Emitter(GameObject root, string name, ParticleShape shape, float radius, FloatRange speed, FloatRange lifetime,
        FloatRange size, Gradient colour, float gravity, Material material, float lift, float cone)
    {
        var child = root.CreateChild(name);
        child.Transform.LocalRotation = Euler.ToQuaternion(lift, 0, 0);
        return Emitter(child, shape, radius, speed, lifetime, size, colour, gravity, material, cone);
    }

    /// <summary>
    /// A particle system on <paramref name="on"/>, emitting in the world (what it threw stays where it flew). Distances, speeds,
    /// sizes and the pull of gravity are given for a car of the models' own size and drawn at the scale the cars are shown at.
    /// </summary>
    private static ParticleSystem Emitter(GameObject on, ParticleShape shape, float radius, FloatRange speed, FloatRange lifetime,
        FloatRange size, Gradient colour, float gravity, Material material, float cone) =>
        on.AddComponent<ParticleSystem>(p =>
        {
            const float k = GameScene.ModelScale;
            p.Shape = shape;
            p.ShapeRadius = radius * k;
            p.ConeAngle = cone;
            p.StartSpeed = new FloatRange(speed.Min * k, speed.Max * k);
            p.StartLifetime = lifetime;
            p.StartSize = new FloatRange(size.Min * k, size.Max * k);
            p.ColorOverLifetime = colour;
            p.SizeOverLifetime = Curve.Linear(1f, 0.3f);
            p.GravityModifier = gravity * k;
            p.SimulationSpace = SimulationSpace.World;
            p.Material = material;
        });

    // ---------------------------------------------------------------- damage and vents

    /// <summary>A chaser hurt but still driving: one puff of grey smoke.</summary>
    public static GameObject DamageSmoke()
    {
        var root = Effect("DamageSmoke");
        Burst(root, "puff", 14, ParticleShape.Sphere, radius: 0.8f, speed: new(1.5f, 4f), lifetime: new(0.7f, 1.2f), size: new(2f, 3.5f),
            PaleSmoke, gravity: -0.2f, SmokePuff);
        Burst(root, "sparks", 12, ParticleShape.Sphere, radius: 0.3f, speed: new(6f, 12f), lifetime: new(0.2f, 0.4f), size: new(0.3f, 0.5f),
            Flame, gravity: 2f, Spark);
        return root;
    }

    /// <summary>A car with a scratch: thin wisps of pale smoke from under the hood, until removed.</summary>
    public static GameObject LightSmoke()
    {
        var root = GameObject.CreateTemplate("LightSmoke");
        Stream(root, "wisps", 12f, ParticleShape.Cone, radius: 0.5f, speed: new(1.5f, 3f), lifetime: new(0.9f, 1.4f), size: new(1.5f, 2.6f),
            PaleSmoke, gravity: -0.1f, SmokePuff);
        return root;
    }

    /// <summary>A badly hurt car: thick smoke with a few embers, until removed.</summary>
    public static GameObject HeavySmoke()
    {
        var root = GameObject.CreateTemplate("HeavySmoke");
        Stream(root, "smoke", 30f, ParticleShape.Cone, radius: 0.7f, speed: new(2f, 4.5f), lifetime: new(1f, 1.6f), size: new(2.2f, 4.2f),
            ThickSmoke, gravity: -0.15f, SmokePuff);
        Stream(root, "embers", 10f, ParticleShape.Cone, radius: 0.5f, speed: new(4f, 8f), lifetime: new(0.3f, 0.6f), size: new(0.3f, 0.6f),
            Flame, gravity: 0.5f, Spark, cone: 30f);
        return root;
    }

    /// <summary>A burning car: flames licking up under rising smoke, until removed.</summary>
    public static GameObject Fire()
    {
        var root = GameObject.CreateTemplate("Fire");
        Stream(root, "smoke", 22f, ParticleShape.Cone, radius: 0.8f, speed: new(3f, 6f), lifetime: new(1f, 1.6f), size: new(2.5f, 4.5f),
            ThickSmoke, gravity: -0.15f, SmokePuff);
        Stream(root, "flames", 60f, ParticleShape.Cone, radius: 0.9f, speed: new(1.5f, 4f), lifetime: new(0.3f, 0.6f), size: new(1.2f, 2.4f),
            Burning, gravity: -0.4f, Spark, cone: 30f);
        return root;
    }

    /// <summary>
    /// Fumes venting from an obstacle: a glowing green plume that starts a moment after the obstacle appears and lasts
    /// until the obstacle ends it (a <see cref="DelayedParticlePlayer"/> set as a vent).
    /// </summary>
    public static GameObject VentFumes()
    {
        var root = GameObject.CreateTemplate("VentFumes");
        root.Transform.LocalRotation = Euler.ToQuaternion(-90f, 0, 0);
        var p = Emitter(root, ParticleShape.Cone, radius: 0.25f, speed: new(2.5f, 5f), lifetime: new(0.8f, 1.4f), size: new(1.2f, 2.4f),
            Fumes, gravity: -0.05f, Spark, cone: 14f);
        p.PlayOnAwake = false;
        p.Looping = true;
        p.Duration = 1f;
        p.RateOverTime = 22f;
        p.MaxParticles = 40;
        p.SizeOverLifetime = Curve.Linear(0.6f, 1.4f);
        root.AddComponent<DelayedParticlePlayer>(d => d.isVentFX = true);
        return root;
    }

    // ---------------------------------------------------------------- power-ups on the player's car

    // The car's power-up effects stand on the ground under the car; their emitters sit at the height of the body.

    /// <summary>The speed power-up: hot streaks blown back off the car's tail and a yellow glow under it, until removed.</summary>
    public static GameObject SpeedBoost()
    {
        var root = GameObject.CreateTemplate("SpeedBoost");
        Stream(root, "streaks", 140f, ParticleShape.Circle, radius: 0.7f, speed: new(5f, 10f), lifetime: new(0.3f, 0.55f), size: new(0.9f, 1.7f),
            Boost, gravity: 0f, Spark, lift: 180f).Transform.LocalPosition = new Vector3(0f, 0.5f, -1.8f);
        root.AddGroundGlow("glow", ArenaModels.SpeedColor * 0.9f, 6f, 11f);
        return root;
    }

    /// <summary>The invulnerability power-up: a cyan bubble around the car with sparkles drifting up inside it, until removed.</summary>
    public static GameObject ShieldBubble()
    {
        var root = GameObject.CreateTemplate("ShieldBubble");
        var shell = new Material(ShaderKind.Additive, ArenaModels.ShieldColor with { A = 0.3f }, "ShieldBubble");
        var bubble = root.AddMeshChild("bubble", MeshBuilder.Sphere(1f, 24, 14, Color.White), shell);
        bubble.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        bubble.Transform.LocalScale = new Vector3(1.9f, 1.4f, 3.1f);
        Stream(root, "sparkles", 40f, ParticleShape.Sphere, radius: 1.8f, speed: new(0.5f, 1.5f), lifetime: new(0.6f, 1.1f), size: new(0.5f, 0.9f),
            Shield, gravity: -0.1f, Spark).Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        root.AddGroundGlow("glow", ArenaModels.ShieldColor * 0.8f, 7f, 9f);
        return root;
    }

    /// <summary>The double-score power-up: green sparks rising around the car over a green glow, until removed.</summary>
    public static GameObject ScoreAura()
    {
        var root = GameObject.CreateTemplate("ScoreAura");
        Stream(root, "sparks", 90f, ParticleShape.Circle, radius: 2.2f, speed: new(3f, 6f), lifetime: new(0.5f, 0.9f), size: new(1.1f, 1.8f),
            Lucky, gravity: -0.2f, Spark).Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        root.AddGroundGlow("glow", ArenaModels.ScoreColor * 0.8f, 7f, 9f);
        return root;
    }

    /// <summary>A chaser wrecked by the destroy-all power-up: a magenta blast with a ring, gone by itself.</summary>
    public static GameObject PowerupBlast()
    {
        var root = Effect("PowerupBlast");
        Burst(root, "blast", 40, ParticleShape.Sphere, radius: 0.8f, speed: new(3f, 9f), lifetime: new(0.4f, 0.8f), size: new(2f, 3.5f),
            Blast, gravity: -0.3f, Spark);
        Burst(root, "ring", 60, ParticleShape.Circle, radius: 1f, speed: new(18f, 22f), lifetime: new(0.3f, 0.4f), size: new(0.8f, 1.4f),
            Blast, gravity: 0f, Spark);
        return root;
    }

    // ---------------------------------------------------------------- the ground's particle field

    /// <summary>
    /// Glowing motes drifting low over the ground around the player's car; their colour comes from the "_Ramp"
    /// texture of their material (one of <see cref="GroundRampTextures"/>), looked up by each mote's brightness.
    /// The scene adds what keeps it on the car and what swaps the ramp.
    /// </summary>
    public static GameObject GroundParticleField()
    {
        var root = GameObject.CreateTemplate("GroundParticleField");
        var material = new Material(ShaderKind.Particles, Color.White, "GroundParticles") { MainTexture = Mote };
        material.SetTexture(MaterialProperty.Ramp, null);
        root.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = true;
            p.Duration = 5f;
            p.RateOverTime = 90f;
            p.MaxParticles = 600;
            p.Shape = ParticleShape.Circle;
            p.ShapeRadius = 70f;
            p.StartSpeed = new(0.2f, 1.2f);
            p.StartLifetime = new(4f, 6f);
            p.StartSize = new(0.6f, 1.8f);
            p.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0f)), (0.2f, Color.White), (0.8f, Color.White), (1f, Color.White.WithAlpha(0f)));
            p.GravityModifier = -0.02f;
            p.SimulationSpace = SimulationSpace.World;
            p.Material = material;
        });
        return root;
    }

    /// <summary>Colour ramps for the particle field, dark to bright: synthwave, ice, toxic, ember, violet.</summary>
    public static Texture2D[] GroundRampTextures() =>
    [
        Ramp("Synthwave", "#2A0A4A", "#FF2BD6", "#FFD1F4"),
        Ramp("Ice", "#06203A", "#21E5FF", "#E8FDFF"),
        Ramp("Toxic", "#0A2A10", "#3DFF7A", "#EFFFD0"),
        Ramp("Ember", "#3A0A04", "#FF6A00", "#FFE9A0"),
        Ramp("Violet", "#140A3A", "#8A3DFF", "#F0E0FF"),
    ];

    private static Texture2D Ramp(string name, string dark, string mid, string bright)
    {
        var gradient = new Gradient((0f, Color.FromHex(dark)), (0.55f, Color.FromHex(mid)), (1f, Color.FromHex(bright)));
        return Texture2D.HorizontalRamp(64, 4, gradient, name + " Ramp");
    }

    // ---------------------------------------------------------------- shared looks

    private static readonly Gradient Flame = new((0f, Color.FromHex("#FFF4C0")), (0.25f, Color.FromHex("#FFB020")),
        (0.6f, Color.FromHex("#FF4A10")), (1f, Color.FromHex("#600A00").WithAlpha(0f)));
    private static readonly Gradient HotWhite = new((0f, Color.White), (0.4f, Color.FromHex("#9FE8FF")), (1f, Color.FromHex("#2F5BFF").WithAlpha(0f)));
    private static readonly Gradient Shock = new((0f, Color.FromHex("#FFFFFF")), (0.5f, Color.FromHex("#FFB020").WithAlpha(0.7f)), (1f, Color.FromHex("#FF4A10").WithAlpha(0f)));
    private static readonly Gradient Gold = new((0f, Color.FromHex("#FFFBE0")), (0.5f, Color.FromHex("#FFC21A")), (1f, Color.FromHex("#FF8A00").WithAlpha(0f)));
    // Smoke over the night asphalt is drawn pale: dark smoke would read as a hole in the ground.
    private static readonly Gradient PaleSmoke = new((0f, Color.FromHex("#D8D4E0").WithAlpha(0f)), (0.15f, Color.FromHex("#B8B4C4").WithAlpha(0.7f)),
        (1f, Color.FromHex("#6A6776").WithAlpha(0f)));
    private static readonly Gradient ThickSmoke = new((0f, Color.FromHex("#B0AABA").WithAlpha(0f)), (0.12f, Color.FromHex("#8A8494").WithAlpha(0.85f)),
        (0.6f, Color.FromHex("#5A5664").WithAlpha(0.6f)), (1f, Color.FromHex("#3A3842").WithAlpha(0f)));
    // Flames without the white-hot core of a blast: orange licks that redden as they rise.
    private static readonly Gradient Burning = new((0f, Color.FromHex("#FFC04A").WithAlpha(0.9f)), (0.35f, Color.FromHex("#FF6A10")),
        (0.75f, Color.FromHex("#C81E08").WithAlpha(0.6f)), (1f, Color.FromHex("#400800").WithAlpha(0f)));
    private static readonly Gradient Boost = new((0f, Color.FromHex("#FFFBD0")), (0.4f, Color.FromHex("#FFE600")),
        (1f, Color.FromHex("#FF7A00").WithAlpha(0f)));
    private static readonly Gradient Shield = new((0f, Color.FromHex("#E8FDFF")), (0.5f, Color.FromHex("#21E5FF")),
        (1f, Color.FromHex("#2F5BFF").WithAlpha(0f)));
    private static readonly Gradient Lucky = new((0f, Color.FromHex("#F0FFD8")), (0.5f, Color.FromHex("#7CFF3A")),
        (1f, Color.FromHex("#0A8A2A").WithAlpha(0f)));
    private static readonly Gradient Blast = new((0f, Color.White), (0.3f, Color.FromHex("#FF7BE8")), (0.7f, Color.FromHex("#FF2BD6")),
        (1f, Color.FromHex("#5A0A8A").WithAlpha(0f)));
    private static readonly Gradient Fumes = new((0f, Color.FromHex("#7CFF3A").WithAlpha(0f)), (0.2f, Color.FromHex("#3DFF7A").WithAlpha(0.8f)),
        (1f, Color.FromHex("#0A5A2A").WithAlpha(0f)));

    private static Texture2D? spot, mote;
    private static Material? spark, smokePuff;

    internal static void ForgetCaches() => (spot, mote, spark, smokePuff) = (null, null, null, null);

    /// <summary>A soft white dot added onto what is behind it: sparks, fire, flashes.</summary>
    private static Material Spark => spark ??= new Material(ShaderKind.Additive, Color.White, "Spark") { MainTexture = SpotTexture };
    /// <summary>A soft dot blended over what is behind it: smoke.</summary>
    private static Material SmokePuff => smokePuff ??= new Material(ShaderKind.Particles, Color.White, "Smoke") { MainTexture = SpotTexture };
    private static Texture2D SpotTexture => spot ??= Texture2D.RadialSpot(64, Color.White, 2f, "Spark");

    /// <summary>A grey-to-white dot: its brightness picks the colour along the ramp, its edge fades out.</summary>
    private static Texture2D Mote => mote ??= BuildMote(32);

    private static Texture2D BuildMote(int size)
    {
        var t = new Texture2D(size, size, "Mote");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float k = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Color(k, k, k, MathF.Pow(k, 0.6f)).ToColor32());
            }
        t.Apply();
        return t;
    }
}
