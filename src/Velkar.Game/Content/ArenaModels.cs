using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The arena's models: ground tiles and their asphalt looks, the obstacles that fall from the sky, the pickups
/// and the grenade. Obstacles, pickups and the grenade stand with their ground contact at local y = 0 (pickups
/// and the grenade float above it) and carry a trigger collider fitted to the model; their behaviours and
/// rigid bodies are added by the scene.
/// </summary>
public static class ArenaModels
{
    // ---------------------------------------------------------------- ground

    /// <summary>
    /// One ground tile: a unit square in its local x–y plane facing −z, so a 90° turn about x lays it face up. Its mesh is
    /// cut along the city's streets wherever the tile lies.
    /// </summary>
    public static GameObject GroundTileTemplate()
    {
        var tile = GameObject.CreateTemplate("GroundTile");
        tile.AddComponent<MeshRenderer>();
        tile.AddComponent<StreetGround>();
        return tile;
    }

    /// <summary>The ground looks a run's tiles draw from: the same streets under three neon palettes.</summary>
    public static Material[] GroundMaterials() =>
        GroundLooks.Select((look, i) => Ground(look.Name, StreetPictures.Value[i])).ToArray();

    /// <summary>The play area's look (the streets of the first ground material).</summary>
    public static Material PlayAreaMaterial() => Ground("Play Area", StreetPictures.Value[0]);

    private static readonly StreetLook[] GroundLooks =
    [
        new("Streets Magenta", Color.FromHex("#FF2BD6"), Color.FromHex("#21E5FF"), 11),
        new("Streets Amber", Color.FromHex("#FF9F1A"), Color.FromHex("#FF2A5A"), 23),
        new("Streets Violet", Color.FromHex("#8A3DFF"), Color.FromHex("#2F7BFF"), 37),
    ];

    /// <summary>The street atlases, painted once per process and shared by every ground material.</summary>
    private static readonly Lazy<Texture2D[]> StreetPictures = new(() => StreetAtlas.Build(GroundLooks));

    /// <summary>
    /// Starts painting the street atlases on a worker, so that the painting overlaps whatever the program loads before its
    /// first scene; the scene then takes the finished pictures (or waits for the rest of the painting).
    /// </summary>
    public static void PaintGroundAhead() => ThreadPool.QueueUserWorkItem(_ => _ = StreetPictures.Value);

    private static Material Ground(string name, Texture2D picture) => new(ShaderKind.Lit, Color.White, name) { MainTexture = picture };

    // ---------------------------------------------------------------- obstacles

    /// <summary>The obstacles the spawn director drops: an oil barrel, a cargo crate and a traffic cone.</summary>
    public static GameObject[] ObstacleTemplates() => [Barrel(), Crate(), TrafficCone()];

    public static GameObject Barrel()
    {
        var body = new MeshBuilder();
        var glow = new MeshBuilder();
        var paint = Color.FromHex("#F05A22");
        body.AddCylinder(0.7f, 1.7f, 14, paint, true, ModelParts.At(0, 0.85f, 0));
        foreach (float y in new[] { 0.35f, 1.35f }) body.AddCylinder(0.73f, 0.08f, 14, Color.FromHex("#2A2A30"), true, ModelParts.At(0, y, 0));
        body.AddCylinder(0.2f, 0.05f, 8, Color.FromHex("#2A2A30"), true, ModelParts.At(0.35f, 1.72f, 0.1f));
        glow.AddCylinder(0.715f, 0.16f, 14, Color.FromHex("#FFD23A"), true, ModelParts.At(0, 0.85f, 0));
        return Obstacle("Barrel", body, glow);
    }

    public static GameObject Crate()
    {
        var body = new MeshBuilder();
        var glow = new MeshBuilder();
        const float s = 1.8f, h = s / 2;
        body.Box(Color.FromHex("#3A4A5E"), 0, h, 0, s - 0.1f, s - 0.1f, s - 0.1f);
        // Steel edges along the twelve sides of the box.
        var edge = Color.FromHex("#1B2029");
        foreach (float a in new[] { -h + 0.06f, h - 0.06f })
            foreach (float c in new[] { -h + 0.06f, h - 0.06f })
            {
                body.Box(edge, a, h, c, 0.14f, s, 0.14f);
                body.Box(edge, a, h + c, 0, 0.14f, 0.14f, s);
                body.Box(edge, 0, h + a, c, s, 0.14f, 0.14f);
            }
        // A glowing hazard band across every side.
        glow.Box(Color.FromHex("#21E5FF"), 0, h, 0, s - 0.06f, 0.16f, s - 0.06f);
        return Obstacle("Crate", body, glow);
    }

    public static GameObject TrafficCone()
    {
        var body = new MeshBuilder();
        var glow = new MeshBuilder();
        body.Box(Color.FromHex("#1B1C22"), 0, 0.07f, 0, 1.3f, 0.14f, 1.3f);
        body.Frustum(Color.FromHex("#FF5A12"), 0, 0.14f, 0, 0.56f, 0.07f, 1.6f, 10);
        // The reflective band sits just proud of the cone where its radius is 0.36 to 0.27.
        glow.Frustum(Color.FromHex("#F4F6FF"), 0, 0.7f, 0, 0.39f, 0.3f, 0.32f, 10);
        return Obstacle("TrafficCone", body, glow);
    }

    private static GameObject Obstacle(string name, MeshBuilder body, MeshBuilder glow)
    {
        var root = GameObject.CreateTemplate(name);
        var bodyMesh = body.ToMesh(name);
        root.AddMeshChild("model", bodyMesh, ModelParts.Painted(name));
        root.AddMeshChild("glow", glow.ToMesh(name + " glow"), ModelParts.Glowing(name + " glow"));
        FitBox(root, bodyMesh.Bounds);
        return root;
    }

    // ---------------------------------------------------------------- pickups

    /// <summary>Height of a pickup's centre above the ground.</summary>
    public const float PickupHeight = 1.5f;

    public static readonly Color CoinGold = Color.FromHex("#FFC21A");

    /// <summary>A gold coin standing on its edge, tagged "Gold".</summary>
    public static GameObject Coin()
    {
        var body = new MeshBuilder();
        var glow = new MeshBuilder();
        var at = ModelParts.At(0, PickupHeight, 0);
        body.CylinderZ(CoinGold, 0, 0, 0, 1.0f, 0.24f, 16);
        body.CylinderZ(Color.FromHex("#FFE27A"), 0, 0, 0, 0.74f, 0.32f, 16);
        Vector2[] diamond = [new(0, 0.45f), new(0.32f, 0), new(0, -0.45f), new(-0.32f, 0)];
        glow.Prism(Color.FromHex("#FFF6C8"), 0.4f, Matrix4x4.Identity, diamond);
        return Pickup("Coin", Tags.Gold, body, glow, at, CoinGold, Emissive(CoinGold * 0.35f));
    }

    /// <summary>A first-aid box with a glowing red cross, tagged "Health".</summary>
    public static GameObject Health()
    {
        var body = new MeshBuilder();
        var glow = new MeshBuilder();
        body.Box(Color.FromHex("#E9EDF2"), 0, 0, 0, 1.7f, 1.7f, 0.5f);
        var red = Color.FromHex("#FF2A3A");
        glow.Box(red, 0, 0, 0, 1.1f, 0.36f, 0.58f);
        glow.Box(red, 0, 0, 0, 0.36f, 1.1f, 0.58f);
        return Pickup("Health", Tags.Health, body, glow, ModelParts.At(0, PickupHeight, 0), red, Emissive(new Color(0.12f, 0.12f, 0.14f)));
    }

    public static readonly Color ShieldColor = Color.FromHex("#21E5FF");
    public static readonly Color SpeedColor = Color.FromHex("#FFE600");
    public static readonly Color ScoreColor = Color.FromHex("#7CFF3A");
    public static readonly Color BombColor = Color.FromHex("#FF2BD6");

    /// <summary>The invulnerability power-up: a shield, tagged "InvulnerabilityPowerup".</summary>
    public static GameObject InvulnerabilityPowerup() => Powerup(Tags.InvulnerabilityPowerup, ShieldColor, icon =>
        icon.Prism(ShieldColor, IconDepth, Matrix4x4.Identity, new(-0.55f, 0.6f), new(0.55f, 0.6f), new(0.55f, 0.05f), new(0, -0.68f), new(-0.55f, 0.05f)));

    /// <summary>The speed power-up: a lightning bolt, tagged "SpeedPowerup".</summary>
    public static GameObject SpeedPowerup() => Powerup(Tags.SpeedPowerup, SpeedColor, icon =>
    {
        icon.Prism(SpeedColor, IconDepth, Matrix4x4.Identity, new(0.0f, 0.72f), new(0.4f, 0.72f), new(0.12f, 0.08f), new(-0.3f, 0.08f));
        icon.Prism(SpeedColor, IconDepth, Matrix4x4.Identity, new(-0.3f, 0.12f), new(0.36f, 0.12f), new(0.3f, -0.06f), new(-0.36f, -0.06f));
        icon.Prism(SpeedColor, IconDepth, Matrix4x4.Identity, new(0.0f, -0.04f), new(0.3f, -0.04f), new(-0.3f, -0.75f));
    });

    /// <summary>The double-score power-up: "×2", tagged "ExtraScorePowerup".</summary>
    public static GameObject ExtraScorePowerup() => Powerup(Tags.ExtraScorePowerup, ScoreColor, icon =>
    {
        const float t = 0.13f;
        icon.AddBox(new Vector3(0.62f, t, IconDepth), ScoreColor, ModelParts.At(new Vector3(-0.36f, 0, 0), new Vector3(0, 0, 45)));
        icon.AddBox(new Vector3(0.62f, t, IconDepth), ScoreColor, ModelParts.At(new Vector3(-0.36f, 0, 0), new Vector3(0, 0, -45)));
        // A "2" drawn as five strokes.
        icon.Box(ScoreColor, 0.36f, 0.42f, 0, 0.5f, t, IconDepth);
        icon.Box(ScoreColor, 0.55f, 0.21f, 0, t, 0.42f + t, IconDepth);
        icon.Box(ScoreColor, 0.36f, 0, 0, 0.5f, t, IconDepth);
        icon.Box(ScoreColor, 0.17f, -0.21f, 0, t, 0.42f + t, IconDepth);
        icon.Box(ScoreColor, 0.36f, -0.42f, 0, 0.5f, t, IconDepth);
    });

    /// <summary>The destroy-all-chasers power-up: a bomb with a lit fuse, tagged "DestroyEnemiesPowerup".</summary>
    public static GameObject DestroyEnemiesPowerup() => Powerup(Tags.DestroyEnemiesPowerup, BombColor, icon =>
    {
        icon.AddSphere(0.44f, 12, 8, BombColor, ModelParts.At(-0.06f, -0.12f, 0));
        icon.AddBox(new Vector3(0.14f, 0.34f, IconDepth), BombColor, ModelParts.At(new Vector3(0.22f, 0.36f, 0), new Vector3(0, 0, -35)));
        icon.Prism(Color.FromHex("#FFE600"), IconDepth + 0.04f, ModelParts.At(0.36f, 0.58f, 0),
            new(0, 0.17f), new(0.17f, 0), new(0, -0.17f), new(-0.17f, 0));
    });

    private const float IconDepth = 0.42f;

    /// <summary>A power-up token: a dark disc with a glowing rim and a glowing icon through it, readable from both faces.</summary>
    private static GameObject Powerup(string tag, Color color, Action<MeshBuilder> icon)
    {
        var body = new MeshBuilder();
        var glow = new MeshBuilder();
        body.CylinderZ(Color.FromHex("#14161E"), 0, 0, 0, 1.05f, 0.26f, 18);
        glow.CylinderZ(color, 0, 0, 0, 1.2f, 0.14f, 18);
        icon(glow);
        return Pickup(tag, tag, body, glow, ModelParts.At(0, PickupHeight, 0), color, Emissive(color * 0.15f));
    }

    private static Material Emissive(Color emission)
    {
        var m = ModelParts.Painted("pickup");
        m.SetColor(MaterialProperty.EmissionColor, emission.WithAlpha(1f));
        return m;
    }

    private static GameObject Pickup(string name, string tag, MeshBuilder body, MeshBuilder glow, Matrix4x4 at, Color glowColor, Material bodyMaterial)
    {
        var root = GameObject.CreateTemplate(name);
        root.Tag = tag;
        bodyMaterial.Name = name;
        var model = root.CreateChild("model");
        model.Transform.LocalPosition = at.Translation;
        model.AddMeshChild("body", body.ToMesh(name), bodyMaterial);
        model.AddMeshChild("glow", glow.ToMesh(name + " glow"), ModelParts.Glowing(name + " glow"));
        root.AddGroundGlow("groundGlow", glowColor * 0.7f, 3.6f, 3.6f);
        root.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = at.Translation;
            c.Radius = 1.3f;
        });
        return root;
    }

    // ---------------------------------------------------------------- grenade

    /// <summary>
    /// The grenade: a small olive body with a glowing red band, about 0.8 units across at scale 1, so it reads at
    /// the full scale of 10 it swells to. It floats on the ground by its own height at any scale.
    /// </summary>
    public static GameObject Grenade()
    {
        var body = new MeshBuilder();
        var glow = new MeshBuilder();
        var olive = Color.FromHex("#4A5A2E");
        body.AddSphere(0.36f, 12, 8, olive, ModelParts.At(0, 0.36f, 0));
        body.AddCylinder(0.12f, 0.14f, 8, Color.FromHex("#8A9099"), true, ModelParts.At(0, 0.75f, 0));
        body.AddBox(new Vector3(0.08f, 0.36f, 0.1f), Color.FromHex("#8A9099"), ModelParts.At(new Vector3(0.14f, 0.64f, 0), new Vector3(0, 0, -20)));
        glow.AddCylinder(0.375f, 0.08f, 12, Color.FromHex("#FF2A3A"), true, ModelParts.At(0, 0.36f, 0));
        glow.AddCylinder(0.065f, 0.02f, 8, Color.FromHex("#FFD23A"), true, ModelParts.At(-0.12f, 0.84f, 0));

        var root = GameObject.CreateTemplate("Grenade");
        var bodyMesh = body.ToMesh("Grenade");
        root.AddMeshChild("model", bodyMesh, ModelParts.Painted("Grenade"));
        root.AddMeshChild("glow", glow.ToMesh("Grenade glow"), ModelParts.Glowing("Grenade glow"));
        root.AddGroundGlow("groundGlow", Color.FromHex("#FF2A3A") * 0.8f, 1.6f, 1.6f, 0.005f);
        FitBox(root, bodyMesh.Bounds);
        return root;
    }

    private static void FitBox(GameObject root, Bounds bounds) =>
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = bounds.Center;
            c.Size = bounds.Size;
        });
}
