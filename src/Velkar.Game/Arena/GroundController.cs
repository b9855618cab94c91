using System.Collections;
using System.Globalization;
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// An arena without edges: the play area (this object) jumps by half its size when the car nears an edge,
/// and nine tiles in a 3 × 3 grid wrap around the car. Also projects the screen corners onto the ground, and
/// while a run is played brings chasers in from beyond the screen's edges and drops obstacles from the sky.
/// </summary>
public sealed class GroundController : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public const string ContainerName = "GroundContainer";
    private const string DebugShotFolder = "SS";

    internal static GroundController? instance;

    public static GroundController? Instance => instance;

    public Material[] groundMaterials = Array.Empty<Material>();
    public float groundSize = 150f;
    public List<GameObject> groundList = new();
    public Vector3 centerGroundPoint;
    public float padding = 54f;
    public int maxEnemyOnRoad;
    public int maxEnemyInOneWave = 2;
    public int maxEnemySpawn = 6;
    public GameObject[] enemiesToSpawn = Array.Empty<GameObject>();
    public int maxObstacleOnRoad = 10;
    public GameObject[] obstaclesToSpawn = Array.Empty<GameObject>();
    /// <summary>World units by which the spawn zone reaches beyond the visible area on every side.</summary>
    public float fromScreenToEnemyZone = 29f;
    public float maxSpawnZoneY = 100f;
    public float spawnDelayTime = 2f;
    public Camera? mainCamera;
    public GameObject? groundTemplate;

    public static int currentEnemiesCount;
    public static int currentObstacleCount;

    public Vector3 maxPosition;
    public Vector3 minPosition;
    public Vector3 vpTopLeft, vpTopRight, vpBottomLeft, vpBottomRight;
    public Vector3 topLeft, topRight, bottomLeft, bottomRight;
    public Vector3[] spawnZonePoints = new Vector3[4];
    public bool reachBorder;
    public Vector3 randomSpawnPosition;
    public Vector3 normalVector;
    public Vector3 currentOffset;
    public WaitSeconds? spawnWait;

    /// <summary>Raised with every chaser and every obstacle the director creates; for reports.</summary>
    public static event Action<GameObject>? EnemySpawned, ObstacleSpawned;

    /// <summary>Number of the next debug screenshot; counts for the whole process.</summary>
    public static int naber123;

    private static readonly WaitSeconds TilesDelay = new(0.1f);
    private static readonly WaitSeconds OffsetDelay = new(0.05f);
    private GameObject? container;

    protected override void Awake() => Singleton.ClaimForScene(ref instance, this);

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    protected override void OnEnable() => CharacterScroller.ChangeCharacter += OnPlayerChangeCharacter;

    protected override void OnDisable() => CharacterScroller.ChangeCharacter -= OnPlayerChangeCharacter;

    protected override void Start()
    {
        StartRoutine(InitGroundContainer());
        InitializeValue();
        CalculateBorder();
        StartRoutine(CR_SpawnObjects(spawnWait!));
    }

    public void InitializeValue()
    {
        currentEnemiesCount = 0;
        currentObstacleCount = 0;
        maxEnemyOnRoad = 0;
        spawnWait = new WaitSeconds(spawnDelayTime);
        Array.Fill(spawnZonePoints, Vector3.Zero);
        vpTopLeft = new Vector3(0, 1, 0);
        vpTopRight = new Vector3(1, 1, 0);
        vpBottomLeft = new Vector3(0, 0, 0);
        vpBottomRight = new Vector3(1, 0, 0);
        topLeft = topRight = bottomLeft = bottomRight = randomSpawnPosition = Vector3.Zero;
        StartRoutine(UpdateGroundWhenCreateNewCharacter());
    }

    public void CalculateBorder()
    {
        var p = Transform.Position;
        var s = Transform.LocalScale;
        maxPosition = new Vector3(p.X + s.X * 0.5f, p.Y, p.Z + s.Y * 0.5f);
        minPosition = new Vector3(p.X - s.X * 0.5f, p.Y, p.Z - s.Y * 0.5f);
    }

    protected override void Update()
    {
        if (Input.WentDown(KeyBindings.DebugScreenshot)) SaveDebugScreenshot();
        var game = GameManager.Instance;
        var car = game?.playerController;
        if (car.IsAlive() && game!.GameState is GameState.Prepare or GameState.Playing)
        {
            var q = car.Transform.Position;
            UpdateGroundPosition(q);
            UpdateGroundListPosition(q);
        }
    }

    /// <summary>Writes "SS/asda&lt;n&gt;.png" inside the user's data folder.</summary>
    private static void SaveDebugScreenshot()
    {
        string name = "asda" + naber123.ToString(CultureInfo.InvariantCulture) + ".png";
        naber123++;
        string? path = UserPaths.Inside(UserPaths.Current.DataDir, Path.Combine(DebugShotFolder, name));
        if (path is null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Screenshot.Capture(path, ok => Log.Info(ok ? $"Screenshot saved: {path}" : "Screenshot could not be saved."));
    }

    public void UpdateGroundPosition(Vector3 relativePosition)
    {
        var q = relativePosition;
        var max = maxPosition;
        var min = minPosition;
        var p = Transform.Position;
        if (q.X >= max.X - padding)
        {
            p.X = max.X;
            reachBorder = true;
        }
        else if (q.Z >= max.Z - padding)
        {
            p.Z = max.Z;
            reachBorder = true;
        }
        if (q.X <= min.X + padding)
        {
            p.X = min.X;
            reachBorder = true;
        }
        else if (q.Z <= min.Z + padding)
        {
            p.Z = min.Z;
            reachBorder = true;
        }
        if (reachBorder)
        {
            Transform.Position = p;
            CalculateBorder();
        }
        reachBorder = false;
    }

    public void UpdateGroundListPosition(Vector3 playerPosition)
    {
        float g = groundSize;
        var d = playerPosition - centerGroundPoint;
        if (MathF.Abs(d.X) < g / 2 && MathF.Abs(d.Z) < g / 2) return;
        for (int i = 0; i < groundList.Count; i++)
        {
            var tile = groundList[i].Transform;
            var t = tile.Position;
            if (playerPosition.X - t.X >= 1.5f * g) t.X += 3 * g;
            else if (playerPosition.X - t.X <= -1.5f * g) t.X -= 3 * g;
            if (playerPosition.Z - t.Z >= 1.5f * g) t.Z += 3 * g;
            else if (playerPosition.Z - t.Z <= -1.5f * g) t.Z -= 3 * g;
            tile.Position = t;
        }
        if (MathF.Abs(d.X) >= g / 2) centerGroundPoint.X += Math.Clamp(d.X, -g / 2, g / 2);
        if (MathF.Abs(d.Z) >= g / 2) centerGroundPoint.Z += Math.Clamp(d.Z, -g / 2, g / 2);
    }

    /// <summary>Projects the four screen corners onto the ground plane; a corner whose ray misses keeps its value.</summary>
    public void CalculateWorldPointScreenCorners()
    {
        if (mainCamera is null) return;
        var plane = Plane.Through(Vector3.UnitY, Transform.Position);
        topLeft = Project(plane, vpTopLeft, topLeft);
        topRight = Project(plane, vpTopRight, topRight);
        bottomLeft = Project(plane, vpBottomLeft, bottomLeft);
        bottomRight = Project(plane, vpBottomRight, bottomRight);
    }

    private Vector3 Project(Plane plane, Vector3 viewport, Vector3 previous)
    {
        var ray = mainCamera!.ViewportPointToRay(viewport);
        return plane.Raycast(ray, out float enter) ? ray.GetPoint(enter) : previous;
    }

    /// <summary>The endless spawn routine: a pass whenever the run is played, then a wait.</summary>
    public IEnumerator CR_SpawnObjects(WaitSeconds spWait)
    {
        while (true)
        {
            if (GameManager.Instance?.GameState == GameState.Playing)
            {
                CalculateWorldPointScreenCorners();
                CalculateSpawnZone();
                SpawnEnemies();
                SpawnObstacles();
            }
            yield return spWait;
        }
    }

    /// <summary>The visible area widened by <see cref="fromScreenToEnemyZone"/>: top-left, top-right, bottom-right, bottom-left.</summary>
    public void CalculateSpawnZone()
    {
        float f = fromScreenToEnemyZone;
        spawnZonePoints[0] = new Vector3(topLeft.X - f, 0f, topLeft.Z + f);
        spawnZonePoints[1] = new Vector3(topRight.X + f, 0f, topRight.Z + f);
        spawnZonePoints[2] = new Vector3(bottomRight.X + f, 0f, bottomRight.Z - f);
        spawnZonePoints[3] = new Vector3(bottomLeft.X - f, 0f, bottomLeft.Z - f);
    }

    /// <summary>One chaser pass: up to <see cref="maxEnemyInOneWave"/> chasers on one side of the zone, never the left one.</summary>
    public void SpawnEnemies()
    {
        var p = spawnZonePoints;
        int i = Rng.Range(0, 4);
        int j = i + (Rng.Range(0, 2) == 0 ? -1 : 1);
        if (j == -1) j = i + 1;
        if (j == 4) j = i - 1;
        maxEnemyOnRoad = EnemyCap(ScoreManager.Instance?.Score ?? 0, GameManager.Instance?.IncreasingDiffValue ?? 0f, maxEnemySpawn);
        int n = Rng.Range(1, maxEnemyInOneWave + 1);
        for (int k = 0; k < n; k++)
        {
            if (currentEnemiesCount >= maxEnemyOnRoad || enemiesToSpawn.Length == 0) return;
            currentEnemiesCount++;
            randomSpawnPosition.X = Rng.Range(p[i].X, p[j].X);
            normalVector = new Vector3(-(p[i] - p[j]).Z, 0f, (p[i] - p[j]).X);
            // A side whose corners share their x (a window shape can make it so) has no slope to solve for z:
            // the chaser stands on it with z drawn between the corners.
            randomSpawnPosition.Z = normalVector.Z == 0f
                ? Rng.Range(p[i].Z, p[j].Z)
                : (normalVector.X * p[i].X - normalVector.X * randomSpawnPosition.X + normalVector.Z * p[i].Z) / normalVector.Z;
            var template = enemiesToSpawn[Rng.Range(0, enemiesToSpawn.Length)];
            randomSpawnPosition.Y = template.Transform.LocalPosition.Y;
            var enemy = EngineObject.Instantiate(template, randomSpawnPosition, Quaternion.Identity);
            EnemySpawned?.Invoke(enemy);
        }
    }

    /// <summary>
    /// The cap on live chasers: the integer nearest to the logarithm of the score to base <paramref name="logBase"/>
    /// (single precision, halves to even), at most <paramref name="upperBound"/>. A score of 0 gives no chasers.
    /// </summary>
    public static int EnemyCap(int score, float logBase, int upperBound)
    {
        float log = (float)Math.Log(score, logBase);
        if (float.IsNaN(log) || float.IsNegativeInfinity(log)) return 0;
        if (log >= upperBound) return upperBound;
        return Math.Min(upperBound, (int)MathF.Round(log, MidpointRounding.ToEven));
    }

    /// <summary>One obstacle, high above the zone; the count may reach one above <see cref="maxObstacleOnRoad"/>.</summary>
    public void SpawnObstacles()
    {
        if (currentObstacleCount > maxObstacleOnRoad || obstaclesToSpawn.Length == 0) return;
        var template = obstaclesToSpawn[Rng.Range(0, obstaclesToSpawn.Length)];
        var low = spawnZonePoints[3];
        var high = spawnZonePoints[1];
        randomSpawnPosition = new Vector3(Rng.Range(low.X, high.X), maxSpawnZoneY, Rng.Range(low.Z, high.Z));
        var obstacle = EngineObject.Instantiate(template, randomSpawnPosition, Quaternion.Identity);
        currentObstacleCount++;
        ObstacleSpawned?.Invoke(obstacle);
    }

    public void ChangeGroundMaterial()
    {
        if (groundMaterials.Length == 0) return;
        var m = groundMaterials[Rng.Range(0, groundMaterials.Length)];
        var own = GetComponent<MeshRenderer>();
        if (own is not null) own.SharedMaterial = m;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var r = Transform.GetChild(i).GameObject.GetComponent<MeshRenderer>();
            if (r is not null) r.SharedMaterial = m;
        }
    }

    public void OnPlayerChangeCharacter(int cur)
    {
        StartRoutine(UpdateGroundWhenCreateNewCharacter());
        if (GameManager.Instance?.GameState == GameState.GameOver)
        {
            centerGroundPoint = GameManager.Instance.StartPlayerPosition;
            ClearGroundContainer();
            StartRoutine(InitGroundContainer());
        }
    }

    public IEnumerator UpdateGroundWhenCreateNewCharacter()
    {
        yield return OffsetDelay;
        var car = GameManager.Instance?.playerController;
        if (!car.IsAlive()) yield break;
        if (currentOffset != Vector3.Zero) Transform.Position = car.Transform.Position + currentOffset;
        currentOffset = Transform.Position - car.Transform.Position;
    }

    public IEnumerator InitGroundContainer()
    {
        yield return TilesDelay;
        var material = groundMaterials.Length > 0 ? groundMaterials[Rng.Range(0, groundMaterials.Length)] : null;
        container = new GameObject(ContainerName);
        centerGroundPoint = GameManager.Instance?.StartPlayerPosition ?? Vector3.Zero;
        if (groundTemplate is null) yield break;
        var lying = Euler.ToQuaternion(90f, 0f, 0f);
        for (int r = -1; r <= 1; r++)
        {
            for (int c = -1; c <= 1; c++)
            {
                var at = new Vector3(centerGroundPoint.X + groundSize * c, centerGroundPoint.Y - 2f, centerGroundPoint.Z + groundSize * r);
                var tile = EngineObject.Instantiate(groundTemplate, at, lying, container.Transform);
                tile.Transform.LocalScale = new Vector3(groundSize, groundSize, 1f);
                var renderer = tile.GetComponent<MeshRenderer>();
                if (renderer is not null && material is not null) renderer.SharedMaterial = material;
                groundList.Add(tile);
            }
        }
    }

    public void ClearGroundContainer()
    {
        foreach (var tile in groundList) EngineObject.Destroy(tile);
        groundList.Clear();
    }
}
