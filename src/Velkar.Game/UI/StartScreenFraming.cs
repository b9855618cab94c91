using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// Frames the waiting car and its ring in the room the start screen leaves for them: between the title and the
/// play button in a tall window, beside them in a wide one. The main camera's picture slides there (its lens
/// shift; the camera itself keeps following the car), and where even the better room is too small it draws back
/// a little. The run starts on the ordinary framing, the car in the middle.
/// </summary>
public sealed class StartScreenFraming : Behaviour
{
    /// <summary>The furthest the camera draws back to fit the ring, as a share of its ordinary zoom.</summary>
    public const float LeastZoom = 0.7f;

    private Camera? camera;
    private TitleCameraMover? mover;
    private UIManager? ui;
    private Canvas? canvas;
    private float ordinarySize;
    private bool framing;

    protected override void OnEnable() => GameManager.GameStateChanged += OnGameStateChanged;

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= OnGameStateChanged;
        Release();
    }

    protected override void Start()
    {
        mover = GetComponent<TitleCameraMover>();
        camera = mover?.mainCamera?.GetComponent<Camera>();
        ui = FindObjectOfType<UIManager>();
        canvas = ui?.mainCanvas?.GetComponent<Canvas>();
    }

    private void OnGameStateChanged(GameState newState, GameState oldState)
    {
        if (newState != GameState.Prepare) Release();
    }

    protected override void LateUpdate()
    {
        if (camera is null || mover is null || canvas is null || ui?.title is not { ActiveSelf: true }
            || GameManager.Instance is not { GameState: GameState.Prepare })
        {
            Release();
            return;
        }
        if (!framing)
        {
            ordinarySize = camera.OrthographicSize;
            framing = true;
        }
        Frame(camera, camera.Transform.Position + mover.offset, canvas.SizeInUnits, ordinarySize);
    }

    /// <summary>
    /// Slides and zooms <paramref name="camera"/> so the ring laid round <paramref name="ringCentre"/> fills the
    /// middle of the better of the start screen's two rooms for it (the one between, whenever it fits there).
    /// </summary>
    internal static void Frame(Camera camera, Vector3 ringCentre, Vector2 canvasSize, float ordinarySize)
    {
        camera.LensShift = Vector2.Zero;
        camera.OrthographicSize = ordinarySize;
        var ring = RingOnScreen(camera, ringCentre);
        var (between, beside) = UiScreens.CarRooms(canvasSize);
        float fitBetween = Fit(between, ring, canvasSize), fitBeside = Fit(beside, ring, canvasSize);
        var room = fitBetween >= 1f || fitBetween >= fitBeside ? between : beside;
        float zoom = Math.Clamp(MathF.Max(fitBetween, fitBeside), LeastZoom, 1f);
        camera.OrthographicSize = ordinarySize / zoom;
        // Zooming shrinks the picture about the middle of the view; the shift then carries the ring to its room.
        var ringMiddle = new Vector2(0.5f) + (ring.Center - new Vector2(0.5f)) * zoom;
        camera.LensShift = room.Center / canvasSize - ringMiddle;
    }

    /// <summary>How many times over the ring's picture fits the room (below 1: it does not).</summary>
    private static float Fit(Rect room, Rect ring, Vector2 canvasSize)
    {
        if (room.Width <= 0f || room.Height <= 0f) return 0f;
        var size = ring.Size * canvasSize;
        return MathF.Min(room.Width / size.X, room.Height / size.Y);
    }

    /// <summary>The viewport rect round the ring's square (which also holds the car running ahead of it).</summary>
    internal static Rect RingOnScreen(Camera camera, Vector3 ringCentre)
    {
        float h = TitleDecorations.RingSize * 0.5f;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var corner = ringCentre + new Vector3((i & 1) == 0 ? -h : h, 0f, (i & 2) == 0 ? -h : h);
            var p = camera.WorldToViewportPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Back to the run's framing: no shift and the zoom the camera had.</summary>
    private void Release()
    {
        if (!framing) return;
        framing = false;
        if (camera is null || camera.IsDestroyed) return;
        camera.LensShift = Vector2.Zero;
        camera.OrthographicSize = ordinarySize;
    }
}
