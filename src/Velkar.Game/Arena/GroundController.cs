using System.Collections;
using System.Globalization;
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// An arena without edges: the play area (this object) jumps by half its size when the car nears an edge,
/// and nine tiles in a 3 × 3 grid wrap around the car. Also projects the screen corners onto the ground.
/// </summary>
public sealed class GroundController : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public const string ContainerName = "GroundContainer";
    private const string DebugShotFolder = "SS";

    private static GroundController? instance;

    public static GroundController? Instance => instance;

    public Material[] groundMaterials = Array.Empty<Material>();
    public float groundSize = 150f;
    public List<GameObject> groundList = new();
    public Vector3 centerGroundPoint;
    public float padding = 54f;
    public int maxEnemyOnRoad;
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
    public Vector3 currentOffset;
    public WaitSeconds? spawnWait;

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
        if (Input.GetKeyDown(Key.J)) SaveDebugScreenshot();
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
