using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// Runs the interface of a world. Right after input is sampled (before any behaviour's Update) it lays
/// out the canvases, gives the pointer to the topmost element under it and handles the keyboard focus;
/// so button actions run before the game's Update, and the game reads <see cref="Input.PointerOverUi"/>
/// to leave alone a press that landed on the interface. Before drawing it advances the animators and
/// lays out again, so what the game changed this frame shows at once; a backend then calls
/// <see cref="Paint"/>. The virtual finger's pointer is not seen by the interface.
/// Nothing here allocates in a frame where nothing changes.
/// </summary>
public sealed class UiSystem : IWorldSystem<UiSystem>
{
    private enum Layer { Under, Body, Over }
    private readonly record struct DrawItem(UiElement Element, float Alpha, Layer Layer);
    private readonly record struct HitItem(UiElement Target, UiSelectable? Owner);

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<UiAnimator> animators = new();
    private readonly List<DrawItem> drawList = new(128);
    private readonly List<HitItem> hitList = new(64);
    private readonly List<UiSelectable> navList = new(32);
    private readonly List<UiSelectable> hoveredOrPressed = new(4);
    private int preparedFrame = -1;
    /// <summary>Counts layout passes (a control stamped with the latest one is on screen), and the count when the focus last moved.</summary>
    private int layoutCount, focusGivenIn;
    private bool realPointerWasHeld;
    private bool pressBeganOnUi;
    private UiSelectable? pressed;
    /// <summary>The topmost active modal canvas of the latest layout, and whether the canvas being visited lies below it.</summary>
    private Canvas? modal;
    private bool visitingBelowModal;

    private UiSystem(World world) => this.world = world;

    static UiSystem IWorldSystem<UiSystem>.Create(World world) => new(world);

    // Before the virtual finger: the interface sees only the real pointer, and a text field that takes the
    // focus quiets the finger's keys in the same frame.
    public SystemStage Stage => SystemStage.Interface;

    /// <summary>Measures text; a backend replaces the fixed headless metrics with its font's.</summary>
    public IFontMetrics FontMetrics { get; set; } = FixedFontMetrics.Instance;

    /// <summary>The control with keyboard focus, if any.</summary>
    public UiSelectable? Focused { get; private set; }

    /// <summary>The control under the real pointer (while a press is held: the pressed control, when still over it).</summary>
    public UiSelectable? Hovered { get; private set; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The topmost active modal canvas, as of the latest layout; null when none is up.</summary>
    public Canvas? Modal => modal;

    /// <summary>
    /// Gives the keyboard focus to <paramref name="control"/> (null clears it). Focus reached with the keys
    /// (<paramref name="showRing"/>) is marked with a glowing ring; focus from a press is not.
    /// </summary>
    public void SetFocus(UiSelectable? control, bool showRing = false)
    {
        if (control is not null) control.focusRing = showRing;
        if (control == Focused) return;
        var old = Focused;
        Focused = control;
        focusGivenIn = layoutCount;
        if (old is not null)
        {
            old.IsFocused = false;
            old.FocusChanged(false);
        }
        if (control is not null && Focused == control)
        {
            control.IsFocused = true;
            control.FocusChanged(true);
        }
        var finger = world.GetSystem<VirtualFinger>();
        if (finger is not null) finger.DevicesSuppressed = Focused?.TakesTyping == true;
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(UiAnimator animator)
    {
        if (!animators.Contains(animator)) animators.Add(animator);
    }

    internal void Unregister(UiAnimator animator) => animators.Remove(animator);

    // ---------------------------------------------------------------- the frame

    void IWorldSystem.OnInputSampled(InputState input)
    {
        LayOut();
        HandlePointer(input);
        HandleKeys(input);
    }

    void IWorldSystem.OnRender() => PrepareToPaint();

    void IWorldSystem.OnSceneUnloading()
    {
        SetFocus(null);
        pressed = null;
        Hovered = null;
    }

    /// <summary>Draws every canvas, lowest sort order first, through <paramref name="painter"/>.</summary>
    public void Paint(IUiPainter painter)
    {
        PrepareToPaint();
        foreach (var item in drawList)
        {
            switch (item.Layer)
            {
                case Layer.Under: item.Element.PaintUnder(painter, this, item.Alpha); break;
                case Layer.Body: item.Element.Paint(painter, this, item.Alpha); break;
                default: item.Element.PaintOver(painter, this, item.Alpha); break;
            }
        }
    }

    private void PrepareToPaint()
    {
        int frame = Time.FrameCount;
        if (preparedFrame == frame) return;
        preparedFrame = frame;
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        for (int i = 0; i < animators.Count; i++) animators[i].Tick(scaled, unscaled);
        LayOut();
    }

    // ---------------------------------------------------------------- layout

    private void LayOut()
    {
        drawList.Clear();
        hitList.Clear();
        navList.Clear();
        layoutCount++;
        SortCanvases();
        modal = null;
        foreach (var canvas in canvases)
            if (canvas.Modal && canvas.IsActiveAndEnabled && canvas.IsRoot) modal = canvas;
        visitingBelowModal = modal is not null;
        var screen = new Rect(0f, 0f, world.Screen.Width, world.Screen.Height);
        foreach (var canvas in canvases)
        {
            if (canvas == modal) visitingBelowModal = false;
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            Visit(canvas.Transform, screen, Vector2.One, Vector2.Zero, canvas.ScaleFactor, 1f, true, true, null, isCanvas: true);
        }
        visitingBelowModal = false;
    }

    /// <summary>Stable insertion sort by sort order (the list is short and nearly always sorted).</summary>
    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    /// <param name="parentRect">The parent's rectangle in its layout space (pixels before the scales above).</param>
    /// <param name="scale">With <paramref name="shift"/>: maps the parent's layout space to the screen.</param>
    private void Visit(Transform t, Rect parentRect, Vector2 scale, Vector2 shift, float unitsToPixels,
        float alpha, bool interactable, bool blocks, UiSelectable? owner, bool isCanvas = false)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;

        UiRect? rect = null;
        UiGroup? group = null;
        UiAnimator? animator = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r when rect is null: rect = r; break;
                case UiGroup g when group is null: group = g; break;
                case UiAnimator a when animator is null && a.IsActiveAndEnabled: animator = a; break;
            }
        }

        var offset = animator?.Offset ?? Vector2.Zero;
        var layout = isCanvas || rect is null
            ? Shifted(parentRect, offset * unitsToPixels)
            : rect.LayoutIn(parentRect, unitsToPixels, offset);

        // The object's scale (and its animator's) works about its pivot and carries on to the children.
        var local = isCanvas ? Vector2.One : new Vector2(t.LocalScale.X, t.LocalScale.Y) * (animator?.Scale ?? Vector2.One);
        var pivot = rect is null || isCanvas ? layout.Center : layout.Min + layout.Size * rect.Pivot;
        var ownScale = scale * local;
        var ownShift = scale * pivot * (Vector2.One - local) + shift;
        var onScreen = Map(layout, ownScale, ownShift);
        var ppu = ownScale * unitsToPixels;
        if (rect is not null)
        {
            rect.Rect = onScreen;
            rect.PixelsPerUnit = ppu;
        }

        if (group is not null)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        if (animator is not null) alpha *= animator.Alpha;
        if (alpha <= 0.001f) return;

        UiSelectable? selectable = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement element || !element.IsActiveAndEnabled) continue;
            element.Rect = onScreen;
            element.PixelsPerUnit = ppu;
            if (element is UiSelectable s)
            {
                selectable ??= s;
                s.groupsAllowInteraction = interactable;
                s.belowModal = visitingBelowModal;
                s.laidOutIn = layoutCount;
            }
        }
        if (selectable is not null)
        {
            owner = selectable;
            var target = selectable.TargetGraphic ?? go.GetComponent<UiGraphic>();
            if (target is not null) target.stateTint = selectable.StateTint;
            if (selectable.IsInteractable && selectable.Navigable && !visitingBelowModal) navList.Add(selectable);
            drawList.Add(new DrawItem(selectable, alpha, Layer.Under));
        }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement element || !element.IsActiveAndEnabled) continue;
            drawList.Add(new DrawItem(element, alpha, Layer.Body));
            bool catches = element is UiSelectable || (element is UiGraphic g && g.RaycastTarget);
            if (blocks && catches && !visitingBelowModal) hitList.Add(new HitItem(element, owner));
        }

        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), layout, ownScale, ownShift, unitsToPixels, alpha, interactable, blocks, owner);

        if (selectable is not null) drawList.Add(new DrawItem(selectable, alpha, Layer.Over));
    }

    private static Rect Shifted(Rect r, Vector2 by) => r with { X = r.X + by.X, Y = r.Y + by.Y };

    private static Rect Map(Rect r, Vector2 scale, Vector2 shift)
    {
        var a = r.Min * scale + shift;
        var b = r.Max * scale + shift;
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>The topmost element under <paramref name="position"/> that catches the pointer, and the control it belongs to.</summary>
    private bool HitTest(Vector2 position, out UiSelectable? control)
    {
        for (int i = hitList.Count - 1; i >= 0; i--)
        {
            var hit = hitList[i];
            if (!hit.Target.Rect.Contains(position)) continue;
            control = hit.Owner is { IsInteractable: true } owner ? owner : null;
            return true;
        }
        control = null;
        // Nothing below a modal canvas reacts, the game included.
        return modal is not null;
    }

    private void HandlePointer(InputState input)
    {
        bool held = input.PointerHeld && !input.PointerIsVirtual;
        bool down = held && (!realPointerWasHeld || input.PointerPressed);
        bool up = !held && realPointerWasHeld;
        realPointerWasHeld = held;
        var position = input.PointerPosition;
        bool overUi = HitTest(position, out var under);

        if (pressed is not null && !CanHoldFocus(pressed)) pressed = null;

        if (down)
        {
            pressBeganOnUi = overUi;
            pressed = under;
            SetFocus(under);
            pressed?.PointerDown(position);
        }
        else if (held)
        {
            pressed?.PointerDrag(position);
        }
        else if (up && pressed is not null)
        {
            var control = pressed;
            pressed = null;
            control.PointerUp(position, stillOver: under == control);
        }

        // The game leaves alone a press that began on the interface, until its release frame has passed.
        input.PointerOverUi = pressBeganOnUi && (held || up);
        if (!held) pressBeganOnUi = false;

        Hovered = held ? (under == pressed ? pressed : null) : under;
        UpdateLooks();
    }

    private void UpdateLooks()
    {
        foreach (var s in hoveredOrPressed) s.IsHovered = s.IsPressed = false;
        hoveredOrPressed.Clear();
        if (Hovered is not null)
        {
            Hovered.IsHovered = true;
            hoveredOrPressed.Add(Hovered);
        }
        if (pressed is not null)
        {
            pressed.IsPressed = Hovered == pressed;
            if (pressed != Hovered) hoveredOrPressed.Add(pressed);
        }
    }

    // ---------------------------------------------------------------- keyboard and gamepad

    private void HandleKeys(InputState input)
    {
        if (Focused is not null && !(CanHoldFocus(Focused) && OnScreen(Focused))) SetFocus(null);

        if (modal is not null && KeyBindings.Back.WentDown(input))
        {
            KeyBindings.Back.Consume(input);
            modal.OnCancel.Invoke();
            return;
        }

        if (KeyBindings.NextButton.WentDown(input))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            FocusNeighbourInOrder(back ? -1 : 1);
            return;
        }

        var focused = Focused;
        if (focused is not null && focused.TakesTyping)
        {
            focused.Typing(input);
            if (input.GetKeyDown(Key.Enter)) focused.Submit();
            ConsumeTypingKeys(input);
            return;
        }

        if (KeyBindings.MoveUp.WentDown(input)) Navigate(0, 1);
        else if (KeyBindings.MoveDown.WentDown(input)) Navigate(0, -1);
        else if (focused is not null && KeyBindings.MoveLeft.WentDown(input)) Navigate(-1, 0);
        else if (focused is not null && KeyBindings.MoveRight.WentDown(input)) Navigate(1, 0);
        else if (focused is not null && KeyBindings.Press.WentDown(input)) focused.Submit();
    }

    /// <summary>
    /// The keys a text field typed or edited with are its own for the frame: no shortcut of the game (the J of a
    /// name is the screenshot key too) sees them. Escape still goes to whatever closes the panel.
    /// </summary>
    private static void ConsumeTypingKeys(InputState input)
    {
        for (var key = Key.A; key <= Key.End; key++)
            if (key is not (Key.Escape or Key.Tab)) input.ConsumeKeyDown(key);
    }

    private static bool CanHoldFocus(UiSelectable s) => !s.IsDestroyed && s.IsActiveAndEnabled && s.IsInteractable && !s.belowModal;

    /// <summary>
    /// The latest layout drew the control: a field on a switched-off canvas or in a faded-out panel no longer takes
    /// the keys. A control given the focus since that layout (a dialog opened by this frame's click) is not judged yet.
    /// </summary>
    private bool OnScreen(UiSelectable s) => s.laidOutIn == layoutCount || focusGivenIn == layoutCount;

    private void FocusNeighbourInOrder(int direction)
    {
        if (navList.Count == 0) return;
        int at = Focused is null ? -1 : navList.IndexOf(Focused);
        int next = at < 0 ? (direction > 0 ? 0 : navList.Count - 1) : (at + direction + navList.Count) % navList.Count;
        SetFocus(navList[next], showRing: true);
    }

    /// <summary>Arrow keys: the focused control may use them itself; otherwise focus moves to the nearest control that way.</summary>
    private void Navigate(int dx, int dy)
    {
        var from = Focused;
        if (from is null)
        {
            if (navList.Count > 0) SetFocus(navList[0], showRing: true);
            return;
        }
        if (from.Step(dx, dy)) return;
        if (dx != 0 && !from.NavigatesSideways) return;

        var direction = new Vector2(dx, dy);
        var origin = from.Rect.Center;
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var candidate in navList)
        {
            if (candidate == from) continue;
            var toward = candidate.Rect.Center - origin;
            float along = Vector2.Dot(toward, direction);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(toward.X * direction.Y - toward.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        if (best is not null) SetFocus(best, showRing: true);
    }
}
