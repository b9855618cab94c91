using System.Numerics;
using Velkar.Engine;
using Velkar.Game.Content.Sounds;

namespace Velkar.Game;

/// <summary>
/// Builds the game scene: the persistent managers, the run controller, the camera rig, the lights,
/// the ground and the car templates with their tuned values.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Where the camera sits relative to the first car: behind and high above, looking down at a tilt.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 92f, -58f);
    public const float CameraSize = 60f;
    public const float PlayAreaSize = 300f;
    /// <summary>The roster models are about 4.5 units long; the arena is laid out for cars and obstacles about this many times that.</summary>
    public const float ModelScale = 2.2f;

    private static GameObject[]? characterTemplates;
    private static GameObject? playerTemplate;
    private static GameObject? groundTileTemplate;
    private static Material[]? groundMaterials;
    private static GameObject? groundFieldTemplate;

    /// <summary>Sounds for the managers and cars, given by the cold start; without them (tests) the game runs silently.</summary>
    public static SoundLibrary? Sounds { get; internal set; }

    /// <summary>Drops the templates built so far; the next use builds them again.</summary>
    internal static void ForgetTemplates()
    {
        characterTemplates = null;
        playerTemplate = null;
        groundTileTemplate = null;
        groundMaterials = null;
        groundFieldTemplate = null;
    }

    /// <summary>The car templates, built once per process: templates live outside every scene.</summary>
    public static GameObject[] CharacterTemplates =>
        characterTemplates ??= Roster.Cars.Select(CarModels.BuildCharacterTemplate).ToArray();

    /// <summary>The player's car without its model: the run puts the selected character's model under it.</summary>
    public static GameObject PlayerTemplate => playerTemplate ??= BuildPlayerTemplate();

    public static GameObject GroundTileTemplate => groundTileTemplate ??= ArenaModels.GroundTileTemplate();
    public static Material[] GroundMaterials => groundMaterials ??= ArenaModels.GroundMaterials();

    public static void Build()
    {
        // Process-wide managers first: a reload builds them again and the copies remove themselves.
        Manager<ScoreManager>();
        Manager<CoinManager>();
        Manager<DailyRewardController>();
        Manager<CharacterManager>(m => m.characters = CharacterTemplates);
        BuildSoundManager();
        Manager<GraphicQualityManager>();
        Manager<AdDisplayer>();
        Manager<BannerAds>();
        Manager<AchievementUnlocker>();
        Manager<ScreenshotSharer>();
        Manager<ScoreReporter>();
        Manager<RatingRequester>();
        Manager<AppInfo>(a => a.Configure(Settings.Current));

        // The car's wheels stand on the play area's plane.
        var startPosition = Vector3.Zero;
        var camera = BuildCamera(startPosition);
        new GameObject(nameof(EffectManager)).AddComponent<EffectManager>(e =>
        {
            EffectTemplates.Configure(e, camera.GameObject);
            PickupTemplates.Configure(e);
        });
        BuildLights();
        BuildGround(startPosition, camera);
        PreloadGroundLooks();
        BuildGroundParticleField();

        new GameObject(nameof(GameManager)).AddComponent<GameManager>(g =>
        {
            // The stored graphics level's rate: set at start-up, it holds on the start screen as well as in the run.
            g.targetFrameRate = GraphicQualityManager.StoredLevelFrameRate(undecided: GraphicQualityManager.HighFrameRate);
            g.increasingDiffValue = 6f;
            g.revivalAmount = 1;
            g.movingDistancePerScore = 10f;
            g.scorePerLoop = 15;
            g.startPlayerPosition = startPosition;
            g.playerToSpawn = PlayerTemplate;
        });
        var ui = UiScreens.Build();
        new GameObject(nameof(AndroidBackButtonHandler)).AddComponent<AndroidBackButtonHandler>();
        TitleDecorations.Build(startPosition);
        if (IntroPending)
        {
            IntroPending = false;
            IntroScene.Build(ui, startPosition);
        }
    }

    /// <summary>Set when the splash leads into the game: the next game scene opens with the intro (not on a restart).</summary>
    public static bool IntroPending { get; internal set; }

    /// <summary>
    /// Every look the ground may draw goes to the GPU while the scene loads, not when a run first draws it: a look first
    /// drawn half an hour into a session would cost its upload as that run starts and its memory from then on. Once up,
    /// a look stays, so later loads find them all in place.
    /// </summary>
    private static void PreloadGroundLooks()
    {
        if (RenderScene.Current.Backend is not { } backend) return;
        foreach (var look in GroundMaterials)
            if (look.MainTexture is Texture2D picture) backend.Preload(picture);
    }

    /// <summary>The glowing motes on the ground: they travel with the player's car, in a colour ramp drawn for the run.</summary>
    private static void BuildGroundParticleField()
    {
        var field = EngineObject.Instantiate(groundFieldTemplate ??= EffectModels.GroundParticleField());
        field.AddComponent<AffectorDummy>();
        // Each scene's field takes its own copy of the material: the run's ramp is set on it.
        var particles = field.GetComponent<ParticleSystem>();
        if (particles?.Material is { } shared) particles.Material = shared.Copy();
        field.AddComponent<GroundParticleController>();
    }

    private static T Manager<T>(Action<T>? configure = null) where T : Behaviour, new() =>
        new GameObject(typeof(T).Name).AddComponent(configure);

    private static void BuildSoundManager()
    {
        var go = new GameObject(nameof(SoundManager));
        var bgm = go.AddComponent<AudioSource>(s =>
        {
            s.Volume = 0.55f;
            s.Bus = AudioBus.Music;
        });
        var sfx = go.AddComponent<AudioSource>(s => s.Volume = 0.9f);
        var police = go.AddComponent<AudioSource>(s => s.Volume = 0.6f);
        var special = go.AddComponent<AudioSource>(s => s.Volume = 1f);
        go.AddComponent<SoundManager>(m =>
        {
            m.bgmSource = bgm;
            m.sfxSource = sfx;
            m.policefxSource = police;
            m.specialSfxSource = special;
            if (Sounds is not { } lib) return;
            foreach (var entry in SoundTable.Effects) entry.Slot!(m, new Sound(lib.Get(entry.Name)));
            m.backgroundMusic = lib.Music.Select(c => new Sound(c)).ToArray();
            m.policeSoundFX = lib.Sirens.Select(c => new Sound(c)).ToArray();
            m.carSoundFX = lib.Engines.Select(c => new Sound(c)).ToArray();
        });
    }

    private static Camera BuildCamera(Vector3 carStart)
    {
        var rig = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        rig.Transform.Position = carStart + CameraOffset;
        rig.Transform.LookAt(carStart);
        var camera = rig.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FocusDistance = CameraOffset.Length();
            c.OrthographicSize = CameraSize;
            c.NearClipPlane = 1f;
            c.FarClipPlane = 600f;
            c.ClearColor = new Color(0.02f, 0.025f, 0.05f);
            // The garage's showroom has a camera of its own.
            c.CullingMask = ~Layers.MaskOf(Layers.Carousel);
        });
        rig.AddComponent<CameraController>();
        // A soft glow on the neon trails and lights, and darker corners; drawn at high only, and the low level removes it.
        // Below about half brightness the street itself would haze over.
        rig.AddComponent<PostProcessLayer>(p =>
        {
            p.BloomThreshold = 0.55f;
            p.BloomIntensity = 0.65f;
            p.VignetteIntensity = 0.28f;
        });
        return camera;
    }

    private static void BuildLights()
    {
        RenderScene.Current.Look = Looks.Night;
        var moon = new GameObject("Moonlight");
        moon.Transform.EulerAngles = new Vector3(55f, 30f, 0f);
        moon.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(0.55f, 0.62f, 0.9f);
            l.Intensity = 0.8f;
        });
    }

    private static void BuildGround(Vector3 carStart, Camera camera)
    {
        var area = new GameObject("PlayArea");
        area.Transform.Position = new Vector3(carStart.X, 0f, carStart.Z);
        area.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        area.Transform.LocalScale = new Vector3(PlayAreaSize, PlayAreaSize, 1f);
        area.AddComponent<MeshRenderer>(r => r.SharedMaterial = ArenaModels.PlayAreaMaterial());
        area.AddComponent<StreetGround>(s => s.StandIn = true);
        area.AddComponent<GroundController>(g =>
        {
            g.groundMaterials = GroundMaterials;
            g.groundTemplate = GroundTileTemplate;
            g.groundSize = 220f;
            g.padding = 54f;
            g.mainCamera = camera;
            g.enemiesToSpawn = ChaserTemplates.All;
            g.obstaclesToSpawn = ObstacleTemplates.All;
        });
        // The volume that obstacles leave before they are removed; it travels with the play area.
        var boundary = area.CreateChild("Boundary");
        boundary.Tag = Tags.Boundary;
        boundary.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(1f, 1f, 80f);
        });
    }

    private static GameObject BuildPlayerTemplate()
    {
        var car = GameObject.CreateTemplate("Player");
        car.Tag = Tags.Player;
        car.AddComponent<Rigidbody>(rb =>
        {
            // Heavy enough that the wreck's throw lifts the car about to its top height as it freezes.
            rb.Mass = 5f;
            rb.UseGravity = false;
            rb.IsKinematic = true;
            // Steering writes the velocities every step; drag would only bend the drift circles.
            rb.Drag = 0f;
            rb.AngularDrag = 0f;
        });
        car.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Center = new Vector3(0f, 1f, 0f);
            b.Size = new Vector3(2.4f, 1.6f, 4.8f);
        });
        car.AddComponent<AudioSource>(s => s.Volume = 0.45f);
        var left = Trail(car, "LeftTrail", new Vector3(-0.95f, 0.05f, -1.6f));
        var right = Trail(car, "RightTrail", new Vector3(0.95f, 0.05f, -1.6f));
        var damage = car.CreateChild(ChaserTemplates.DamageFXContainerName);
        damage.Transform.LocalPosition = new Vector3(0f, 1.4f, 0.8f);
        var speedFX = PowerupFXContainer(car, "SpeedIncreasePowerupFXContainer");
        var shieldFX = PowerupFXContainer(car, "InvulnerabilityPowerupFXContainer");
        var scoreFX = PowerupFXContainer(car, "ScoreIncreasePowerupFXContainer");
        car.AddComponent<PlayerController>(p =>
        {
            p.speedIncreasePowerupFXContainer = speedFX;
            p.invulnerabilityPowerupFXContainer = shieldFX;
            p.scoreIncreasePowerupFXContainer = scoreFX;
            p.speedIncreasePowerupFX = EffectTemplates.SpeedBoost;
            p.invulnerabilityFX = EffectTemplates.ShieldBubble;
            p.scoreIncreaseFX = EffectTemplates.ScoreAura;
            p.destroyEnemiesFX = EffectTemplates.PowerupBlast;
            p.damageFXContainer = damage;
            p.twoHealthFX = EffectTemplates.LightSmoke;
            p.oneHealthFX = EffectTemplates.HeavySmoke;
            p.zeroHealthFX = EffectTemplates.Fire;
            p.moveSpeed = 60f;
            p.turnSpeed = 10f;
            p.behaviourDuration = 2f;
            p.leftTrail = left;
            p.rightTrail = right;
            p.detonateCount = 3;
            p.grenadeToSpawn = ObstacleTemplates.Grenade;
            p.driftSoundsArray = Sounds?.Drifts.ToArray() ?? Array.Empty<AudioClip>();
        });
        car.CreateChild(CarController.CAR_MODEL_NAME);
        car.Transform.LocalScale = new Vector3(ModelScale);
        return car;
    }

    /// <summary>A power-up effect's place on the car: on the ground under its centre.</summary>
    private static GameObject PowerupFXContainer(GameObject car, string name) => car.CreateChild(name);

    private static readonly Gradient DriftColours = Gradient.Between(new Color(0.25f, 0.95f, 1f, 0.8f), new Color(0.9f, 0.2f, 1f, 0f));

    /// <summary>A drift-trail emitter under a car, switched off until the car drifts.</summary>
    internal static GameObject Trail(GameObject car, string name, Vector3 at, Gradient? colours = null)
    {
        var trail = car.CreateChild(name);
        trail.Transform.LocalPosition = at;
        trail.AddComponent<TrailRenderer>(t =>
        {
            t.Emitting = false;
            t.Time = 1.6f;
            t.StartWidth = 0.9f;
            t.EndWidth = 0.2f;
            t.MinVertexDistance = 0.8f;
            t.ColorGradient = colours ?? DriftColours;
            t.Material = new Material(ShaderKind.Additive, Color.White, "DriftTrail");
        });
        return trail;
    }
}
