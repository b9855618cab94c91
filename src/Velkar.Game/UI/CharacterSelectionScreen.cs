using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Ads;

namespace Velkar.Game;

/// <summary>
/// The garage: the car carousel in its own showroom, far from the arena and on a layer only its camera draws,
/// shown in a glowing frame of the selection screen with the coins, the centred car's name, place, price and the
/// select / unlock / locked button. It keeps the camera's picture the size of the frame, gives the keys to the
/// screen's button and closes on Escape or BACK; the select button also closes it.
/// </summary>
public sealed class CharacterSelectionScreen : Behaviour
{
    public const string Title = "CHOOSE YOUR CAR";
    public const string SelectCaption = "SELECT";
    public const string UnlockCaption = "UNLOCK";
    public const string BackCaption = "BACK";
    /// <summary>The setting that picks the carousel's layout: "circle" (the default, every car in view) or "line".</summary>
    public const string LayoutKey = "garage.layout";

    /// <summary>Where the showroom stands: far below the arena, out of every view of the run.</summary>
    public static readonly Vector3 ShowroomPosition = new(0f, -2000f, 0f);

    // The row shows about this many car spaces across and at least this much height, whatever the frame's shape.
    private const float VisibleSpaces = 2.3f;
    private const float MinHalfHeight = 3.4f;
    private const float CameraDistance = 8f;
    private const float RingCameraDistance = 21f;
    // The ring's view: 34° from top to bottom at its centre.
    private static readonly float RingHalfHeight = RingCameraDistance * MathF.Tan(17f * MathF.PI / 180f);

    public CharacterScroller? scroller;
    public Camera? carouselCamera;
    /// <summary>The frame that shows what the carousel camera draws.</summary>
    public UiImage? view;
    /// <summary>Closes the screen (the interface's way back to the main canvas).</summary>
    public Action? close;

    private RenderTexture? picture;
    private UiButton? selectBtn, unlockBtn, lockBtn;
    /// <summary>The line over the centred car's name when it is the car the player drives now.</summary>
    private GameObject? yourCar;
    private const string YourCarMark = "★ ";

    /// <summary>The small label that floats over a car of the showroom: its name, and its price while it is locked.</summary>
    private readonly record struct CarTag(UiRect Place, UiText Name, GameObject PriceRow, UiText Price);
    private readonly List<CarTag> tags = new();
    // How high over a car's wheels its tag floats, in the car's own units.
    private const float TagHeight = 2.1f;
    private const float TagHalfWidth = 64f;
    private const float TagTall = 54f;
    /// <summary>A car whose tag may be shown this frame and where the tag would stand in the frame (with the car's depth).</summary>
    private readonly record struct TagSpot(int Index, Vector3 Seen);
    private TagSpot[] tagSpots = [];

    protected override void OnEnable()
    {
        // Opened with Enter, Space or the pad's A (this very frame): the player is on the keys, so show where they are.
        bool byKeys = Input.WentDown(KeyBindings.Press);
        if (ActionButton() is { } button) World.Current.GetOrAddSystem<UiSystem>().SetFocus(button, showRing: byKeys);
    }

    protected override void LateUpdate()
    {
        FitPicture();
        PlaceTags();
        CentrePrice();
        KeepFocusOnAction();
        if (scroller?.CurrentCharacterInfo is { } car && scroller.nameText is { } name)
            name.EffectColor = AccentOf(car.characterSequenceNumber);
        yourCar?.SetActive(scroller is not null && scroller.currentCharacterIndex == SelectedIndex());
    }

    /// <summary>The car the player drives now, as the run builds it (a stale stored index means the nearest car).</summary>
    private static int SelectedIndex() => CharacterManager.Instance is { } roster ? roster.ClampToRoster(roster.CurrentCharacterIndex) : -1;

    protected override void OnDestroy() => picture?.Release();

    public void Close() => close?.Invoke();

    /// <summary>The select button: the centred car becomes the player's, and the screen closes.</summary>
    public void Select()
    {
        scroller?.SelectCharacter();
        Close();
    }

    /// <summary>The camera's picture follows the frame's size in pixels; the row's zoom follows its shape.</summary>
    private void FitPicture()
    {
        if (view is null || carouselCamera is null) return;
        int w = Math.Max(1, (int)MathF.Round(view.Rect.Width)), h = Math.Max(1, (int)MathF.Round(view.Rect.Height));
        if (picture is null)
        {
            picture = new RenderTexture(w, h, name: "CarouselView");
            carouselCamera.TargetTexture = picture;
            view.Texture = picture;
        }
        else picture.Resize(w, h);
        if (scroller is null) return;
        float aspect = (float)w / h;
        // Wide enough for about two car spaces of the row, or the whole ring, in a tall narrow window too.
        carouselCamera.OrthographicSize = scroller.scrollerStyle == CharacterScroller.ScrollerStyle.Line
            ? MathF.Max(MinHalfHeight, scroller.characterSpace * VisibleSpaces * 0.5f / aspect)
            : MathF.Max(RingHalfHeight, (scroller.characterScrollerRadius + 3f) * 1.3f / aspect);
    }

    /// <summary>
    /// Every car but the centred one (whose name and price are written large below) carries a tag over its roof, so
    /// the whole roster reads at a glance: which car is which, and what a locked one costs. Where two tags would
    /// cover each other, the nearer car's is shown.
    /// </summary>
    private void PlaceTags()
    {
        if (scroller is null || carouselCamera is null || view is null || scroller.CharacterCount == 0) return;
        if (tags.Count == 0) BuildTags(view.GameObject, scroller.CharacterCount);
        float centreDepth = carouselCamera.DepthOf(scroller.centerPoint);
        // A tag's half width and height as shares of the frame: one whose car stands at the frame's edge would hang out of it.
        float edge = view.Rect.Width > 0f ? TagHalfWidth * view.PixelsPerUnit.X / view.Rect.Width : 0.5f;
        float tall = view.Rect.Height > 0f ? TagTall * view.PixelsPerUnit.Y / view.Rect.Height : 1f;
        int candidates = 0;
        for (int i = 0; i < tags.Count; i++)
        {
            var copy = scroller.listCharacter[i];
            var seen = carouselCamera.WorldToViewportPoint(copy.Transform.Position + Vector3.UnitY * TagHeight * copy.Transform.LocalScale.Y);
            // On the ring only the cars nearer than its centre: the labels of those behind would stack on the ones in front.
            bool show = copy != scroller.currentCharacter && copy.GetComponent<Character>() is not null
                && seen.X > edge && seen.X < 1f - edge && seen.Y is > 0.05f and < 0.95f
                && (scroller.scrollerStyle == CharacterScroller.ScrollerStyle.Line || seen.Z < centreDepth - 1f);
            if (!show)
            {
                ShowTag(i, false);
                continue;
            }
            // Nearest first.
            int at = candidates++;
            while (at > 0 && tagSpots[at - 1].Seen.Z > seen.Z)
            {
                tagSpots[at] = tagSpots[at - 1];
                at--;
            }
            tagSpots[at] = new TagSpot(i, seen);
        }

        int selected = SelectedIndex();
        int kept = 0;
        for (int c = 0; c < candidates; c++)
        {
            var spot = tagSpots[c];
            bool clear = true;
            for (int k = 0; k < kept && clear; k++)
                clear = MathF.Abs(spot.Seen.X - tagSpots[k].Seen.X) >= 2f * edge || MathF.Abs(spot.Seen.Y - tagSpots[k].Seen.Y) >= tall;
            ShowTag(spot.Index, clear);
            if (!clear) continue;
            tagSpots[kept++] = spot;
            FillTag(spot.Index, new Vector2(spot.Seen.X, spot.Seen.Y), spot.Index == selected);
        }
    }

    private void ShowTag(int i, bool show)
    {
        var place = tags[i].Place.GameObject;
        if (place.ActiveSelf != show) place.SetActive(show);
    }

    private void FillTag(int i, Vector2 at, bool driven)
    {
        var tag = tags[i];
        var car = scroller!.listCharacter[i].GetComponent<Character>()!;
        tag.Place.AnchorMin = tag.Place.AnchorMax = at;
        tag.Name.SetText($"{(driven ? YourCarMark : "")}{car.characterName}");
        tag.Name.EffectColor = AccentOf(i);
        bool locked = !car.IsUnlocked;
        if (tag.PriceRow.ActiveSelf != locked) tag.PriceRow.SetActive(locked);
        if (locked) tag.Price.SetNumber(car.price);
    }

    private void BuildTags(GameObject parent, int count)
    {
        tagSpots = new TagSpot[count];
        for (int i = 0; i < count; i++)
        {
            var place = UiBuild.Group(parent, "CarTag" + i).At(new Vector2(0.5f), Vector2.Zero, new Vector2(2f * TagHalfWidth, TagTall), pivot: new Vector2(0.5f, 0f));
            var name = UiBuild.Label(place.GameObject, "Name", "", 22f, color: UiTheme.Text).At(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(2f * TagHalfWidth, 26f));
            name.Effect = TextEffect.Outline;
            name.EffectDistance = new Vector2(1.5f, 1.5f);
            var row = UiScreens.Decor(UiBuild.Panel(place.GameObject, "Price", UiTheme.Night with { A = 0.8f }, cornerRadius: 12f))
                .At(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(92f, 26f));
            row.Glow = 0f;
            UiBuild.Image(row.GameObject, "Coin", RewardArt.Coin).At(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(20f, 20f));
            var price = UiBuild.Label(row.GameObject, "Amount", "", 20f, TextAlignment.MiddleRight, UiTheme.Amber).Stretched(8f);
            price.Effect = TextEffect.None;
            place.GameObject.SetActive(false);
            tags.Add(new CarTag(place, name, row.GameObject, price));
        }
    }

    private const float PriceCoinSize = 32f, PriceGap = 8f;

    private void CentrePrice()
    {
        if (scroller?.priceText is not { } amount || scroller.priceImg is not { } coin || !amount.GameObject.ActiveSelf) return;
        float width = PriceCoinSize + PriceGap + amount.PreferredWidth(World.Current.GetOrAddSystem<UiSystem>().FontMetrics);
        coin.GameObject.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(-width * 0.5f, 0f);
        amount.GameObject.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(-width * 0.5f + PriceCoinSize + PriceGap, 0f);
    }

    private UiButton? ActionButton() =>
        selectBtn is { GameObject.ActiveSelf: true } ? selectBtn
        : unlockBtn is { GameObject.ActiveSelf: true } ? unlockBtn
        : lockBtn;

    /// <summary>When the centred car changes, the button under the keys may have been swapped out: give the keys to its replacement.</summary>
    private void KeepFocusOnAction()
    {
        var ui = World.Current.GetOrAddSystem<UiSystem>();
        if (ui.Focused is null && ActionButton() is { } button && button.IsActiveAndEnabled) ui.SetFocus(button);
    }

    private static Color AccentOf(int index) =>
        (uint)index < (uint)Roster.Cars.Count ? Roster.Cars[index].Shape.Palette.Accent : UiTheme.Cyan;

    // ------------------------------------------------------------------ building

    // Canvas units: the frame's edges from the window's top and bottom, and the action button's foot, which stands
    // clear of the advertising banner along the bottom edge.
    private const float ViewTop = 136f, ViewBottom = 276f, ButtonBottom = 84f;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Color Backdrop = Color.FromHex("#080A18F5");
    private static readonly Color ShowroomSky = Color.FromHex("#0E1230");

    /// <summary>
    /// Builds the screen, hidden, with its carousel in <paramref name="style"/>; <paramref name="close"/> is what BACK,
    /// Escape and SELECT call to leave it. Returns the screen's root, the object to show and hide.
    /// </summary>
    public static GameObject Build(Action close) => Build(close, ConfiguredStyle());

    public static GameObject Build(Action close, CharacterScroller.ScrollerStyle style)
    {
        Layers.Define(Layers.Carousel, CharacterScroller.CharacterSelectionLayer);
        var root = new GameObject("CharacterSelectionUI");
        var screen = root.AddComponent<CharacterSelectionScreen>();
        screen.close = close;

        var showroom = BuildShowroom(root, style, out var camera);
        screen.carouselCamera = camera;
        var scroller = showroom.AddComponent<CharacterScroller>(s =>
        {
            s.characterScrollerCamera = camera.GameObject;
            s.scrollerStyle = style;
            s.minScale = 0.8f;
            s.maxScale = 1.35f;
            s.characterSpace = 6.2f;
            // The camera stands on the −z side, so the centred car steps toward it along −z.
            s.moveForwardAmount = -1.6f;
            s.characterScrollerRadius = 9f;
            s.scrollSpeedFactor = style == CharacterScroller.ScrollerStyle.Line ? 0.9f : 0.5f;
            // Nose toward the camera, turned a little: a three-quarter view.
            s.originalRotation = new Vector3(0f, 210f, 0f);
        });
        screen.scroller = scroller;

        // Scaled as the other screens are. Nothing below reacts while the garage is open, the run's steering included;
        // Escape leaves it. A whole screen rather than a panel over one: it keeps the banner's strip free and the
        // banner over it.
        var canvas = UiScreens.ModalCanvas("Canvas", BannerOverlay.SortOrder - 1, screen.Close);
        canvas.Transform.SetParent(root.Transform, worldPositionStays: false);
        BuildInterface(canvas.GameObject, screen, scroller);

        root.SetActive(false);
        return root;
    }

    private static CharacterScroller.ScrollerStyle ConfiguredStyle()
    {
        var value = Settings.Current.Get(LayoutKey)?.Trim();
        if (value is null || value.Equals("circle", StringComparison.OrdinalIgnoreCase)) return CharacterScroller.ScrollerStyle.Circle;
        if (value.Equals("line", StringComparison.OrdinalIgnoreCase)) return CharacterScroller.ScrollerStyle.Line;
        Log.Warning($"Setting {LayoutKey} is \"{value}\"; it takes \"circle\" or \"line\". The garage shows the circle.");
        return CharacterScroller.ScrollerStyle.Circle;
    }

    /// <summary>The carousel object with its stage, lights and camera, far below the arena.</summary>
    private static GameObject BuildShowroom(GameObject root, CharacterScroller.ScrollerStyle style, out Camera camera)
    {
        var showroom = root.CreateChild("Carousel");
        showroom.Transform.Position = ShowroomPosition;
        int layer = Layers.Carousel;

        // A dark stage that the cars' underglow and a soft pool of light under the centred car paint.
        var floor = showroom.AddMeshChild("Stage", MeshBuilder.Plane(160f, 160f, Color.FromHex("#151A33")), ModelParts.Painted("Stage"));
        floor.Layer = layer;
        var spot = showroom.AddGroundGlow("Spotlight", UiTheme.Cyan * 0.55f, 9f, 7f);
        spot.Layer = layer;
        float front = style == CharacterScroller.ScrollerStyle.Line ? -1.6f : -9f;
        spot.Transform.LocalPosition += new Vector3(0f, 0f, front);
        showroom.AddPointLight("NeonLeft", new Vector3(-6f, 3.5f, front - 3f), UiTheme.Magenta, 2.2f, 16f);
        showroom.AddPointLight("NeonRight", new Vector3(6f, 3.5f, front - 3f), UiTheme.Cyan, 2.2f, 16f);

        var eye = showroom.CreateChild("CarouselCamera");
        camera = eye.AddComponent<Camera>(c =>
        {
            c.CullingMask = Layers.MaskOf(layer);
            c.ClearColor = ShowroomSky;
            c.NearClipPlane = 0.3f;
            c.FarClipPlane = 80f;
            c.Depth = -10f;
            c.Look = Looks.Showroom;
        });
        if (style == CharacterScroller.ScrollerStyle.Line)
        {
            // In front of the row (−z, so its +x runs to the right of the picture), a little above it.
            eye.Transform.LocalPosition = new Vector3(0f, 5f, -CameraDistance);
            eye.Transform.LookAt(ShowroomPosition + new Vector3(0f, 0.8f, 0f));
            camera.FocusDistance = CameraDistance;
            camera.OrthographicSize = MinHalfHeight;
        }
        else
        {
            // Beyond the front of the ring (−z), looking across its centre: the far cars sink into the night.
            eye.Transform.LocalPosition = new Vector3(0f, 4.5f, -RingCameraDistance);
            eye.Transform.LookAt(ShowroomPosition + new Vector3(0f, 0.5f, -4f));
            camera.FocusDistance = RingCameraDistance;
            camera.OrthographicSize = RingHalfHeight;
        }
        return showroom;
    }

    private static void BuildInterface(GameObject canvas, CharacterSelectionScreen screen, CharacterScroller scroller)
    {
        // The backdrop lets the pointer through: a drag may begin anywhere off the buttons.
        var back = UiBuild.Panel(canvas, "Backdrop", Backdrop, cornerRadius: 0f);
        back.Glow = 0f;
        back.RaycastTarget = false;

        var backBtn = UiBuild.Button(canvas, "BackBtn", "← " + BackCaption, color: UiTheme.PanelEdge, fontSize: 28f)
            .At(new Vector2(0f, 1f), new Vector2(24f, -18f), new Vector2(150f, 56f));
        backBtn.NavigatesSideways = false;
        backBtn.OnClick.AddListener(Utilities.ButtonClickSound);
        backBtn.OnClick.AddListener(screen.Close);

        var chip = UiScreens.Decor(UiBuild.Panel(canvas, "CoinsChip", UiTheme.Panel, cornerRadius: 28f))
            .At(new Vector2(1f, 1f), new Vector2(-24f, -18f), new Vector2(190f, 56f));
        chip.GlowColor = UiTheme.Amber with { A = 0.3f };
        chip.Glow = 8f;
        UiBuild.Image(chip.GameObject, "Coin", RewardArt.Coin).At(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(40f, 40f));
        scroller.totalCoins = UiBuild.Label(chip.GameObject, "TotalCoins", "0", 32f, TextAlignment.MiddleRight, UiTheme.Amber).Stretched(18f);

        var title = UiBuild.Label(canvas, "Title", Title, 30f, color: UiTheme.Cyan).At(Top, new Vector2(0f, -88f), new Vector2(500f, 40f));
        title.Effect = TextEffect.Outline;
        title.EffectColor = UiTheme.Cyan with { A = 0.25f };

        // The showroom's picture in a neon frame, over most of the screen.
        var frame = UiScreens.Decor(UiBuild.Panel(canvas, "ViewFrame", UiTheme.PanelEdge, cornerRadius: 22f));
        var frameRect = frame.GameObject.GetComponent<UiRect>()!;
        frameRect.AnchorMin = new Vector2(0f, 0f);
        frameRect.AnchorMax = new Vector2(1f, 1f);
        frameRect.Pivot = new Vector2(0.5f, 0.5f);
        frameRect.AnchoredPosition = new Vector2(0f, (ViewBottom - ViewTop) * 0.5f);
        frameRect.SizeDelta = new Vector2(-48f, -(ViewTop + ViewBottom));
        frame.GlowColor = UiTheme.Magenta with { A = 0.35f };
        frame.Glow = 14f;
        var view = UiBuild.Image(frame.GameObject, "View", null, preserveAspect: false).Stretched(3f);
        view.Color = Color.White;
        screen.view = view;

        scroller.selectionIndex = UiBuild.Label(frame.GameObject, "SelectionIndex", "1/8", 24f, TextAlignment.MiddleRight, UiTheme.TextDim)
            .At(new Vector2(1f, 1f), new Vector2(-18f, -12f), new Vector2(120f, 34f));
        // Across the frame's top from the count: whether the centred car is the one the player drives now.
        screen.yourCar = UiBuild.Label(frame.GameObject, "YourCar", YourCarMark + "YOUR CAR", 24f, TextAlignment.MiddleLeft, UiTheme.Cyan)
            .At(new Vector2(0f, 1f), new Vector2(18f, -12f), new Vector2(220f, 34f)).GameObject;
        Arrow(frame.GameObject, "PreviousBtn", "←", 0f, () => scroller.StepBy(-1));
        Arrow(frame.GameObject, "NextBtn", "→", 1f, () => scroller.StepBy(1));

        var name = UiBuild.Label(canvas, "CarName", "", 52f, color: UiTheme.Text).At(Bottom, new Vector2(0f, ButtonBottom + 118f), new Vector2(500f, 58f));
        name.Effect = TextEffect.Outline;
        name.EffectDistance = new Vector2(2.5f, 2.5f);
        scroller.nameText = name;

        // Coin and amount, centred together under the name (CentrePrice places them as the amount changes).
        var price = UiBuild.Group(canvas, "Price").At(Bottom, new Vector2(0f, ButtonBottom + 86f), new Vector2(240f, 34f));
        scroller.priceImg = UiBuild.Image(price.GameObject, "PriceImg", RewardArt.Coin).At(new Vector2(0.5f), Vector2.Zero, new Vector2(PriceCoinSize, PriceCoinSize), pivot: new Vector2(0f, 0.5f));
        scroller.priceText = UiBuild.Label(price.GameObject, "PriceText", "0", 30f, TextAlignment.MiddleLeft, UiTheme.Amber)
            .At(new Vector2(0.5f), Vector2.Zero, new Vector2(160f, 36f), pivot: new Vector2(0f, 0.5f));

        var select = ActionButton(canvas, "SelectBtn", SelectCaption, UiTheme.Cyan, darkCaption: true);
        select.OnClick.AddListener(Utilities.ButtonClickSound);
        select.OnClick.AddListener(screen.Select);
        var unlock = ActionButton(canvas, "UnlockBtn", UnlockCaption, UiTheme.Amber, darkCaption: true);
        unlock.OnClick.AddListener(Utilities.ButtonClickSound);
        unlock.OnClick.AddListener(scroller.UnlockCharacter);
        // Locked and out of reach: a dim face that says how many coins are missing; pressing it only clicks.
        var locked = ActionButton(canvas, "LockBtn", "LOCKED", UiTheme.PanelEdge, darkCaption: false);
        locked.OnClick.AddListener(Utilities.ButtonClickSound);
        scroller.lockText = locked.Transform.Find("Label")!.GameObject.GetComponent<UiText>();
        scroller.selectButon = select.GameObject;
        scroller.unlockButton = unlock.GameObject;
        scroller.lockButton = locked.GameObject;
        screen.selectBtn = select;
        screen.unlockBtn = unlock;
        screen.lockBtn = locked;
    }

    private static UiButton ActionButton(GameObject canvas, string name, string caption, Color color, bool darkCaption)
    {
        var button = UiBuild.Button(canvas, name, caption, color: color, fontSize: 38f).At(Bottom, new Vector2(0f, ButtonBottom), new Vector2(340f, 80f));
        // ←/→ turn the carousel while the keys are on the screen's buttons.
        button.NavigatesSideways = false;
        if (darkCaption)
        {
            var label = button.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
            label.Color = UiTheme.Night;
            label.Effect = TextEffect.None;
        }
        return button;
    }

    /// <summary>A round arrow in a lower corner of the frame (the stage's floor, clear of the cars) for the mouse; the keys have ←/→ already, so Tab skips it.</summary>
    private static void Arrow(GameObject frame, string name, string glyph, float side, Action step)
    {
        var arrow = UiBuild.Button(frame, name, glyph, color: UiTheme.Panel, fontSize: 40f)
            .At(new Vector2(side, 0f), new Vector2(side == 0f ? 18f : -18f, 16f), new Vector2(60f, 60f));
        arrow.GameObject.GetComponent<UiImage>()!.CornerRadius = 30f;
        arrow.Navigable = false;
        arrow.OnClick.AddListener(Utilities.ButtonClickSound);
        arrow.OnClick.AddListener(step);
    }
}
