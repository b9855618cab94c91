/*
 * Checks the garage carousel in its two layouts, a row that ends and a ring that goes round:
 * dragging, snapping, arrow keys, buying, selecting, name tags and cameras. Most tests seed a
 * preference store, create the host from it and call Open, which builds the selection screen on
 * its own and returns a Garage with the handles and a count of close requests. Garage.Press and
 * Release feed the pointer one frame at a time, so positions can be checked between frames.
 * Seeding comes first because the starting car and coins come from the store.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Testing;
using Style = Velkar.Game.CharacterScroller.ScrollerStyle;

namespace Velkar.Game.Tests.UI;

public sealed class CharacterScrollerTests
{
    /// <summary>
    /// A hundred frames per second, so frame counts read as hundredths of a second: 50 frames are
    /// 0.5 s.
    /// </summary>
    private const float Dt = 0.01f;
    // Mid-screen, inside the showroom's frame and off every button.
    private static readonly Vector2 InView = new(900f, 400f);

    private sealed class Garage
    {
        public required GameTestHost Host;
        public required GameObject Root;
        public required CharacterScroller Scroller;
        /// <summary>
        /// Raised by the screen's close callback. The screen itself stays open, so one test can ask
        /// for closing several times.
        /// </summary>
        public int Closed;

        public Vector3[] Positions => Scroller.listCharacter.Select(c => c.Transform.LocalPosition).ToArray();
        /// <summary>
        /// Null counts as not shown, and a hidden parent hides its children too.
        /// </summary>
        public static bool Shown(GameObject? o) => o is { ActiveInHierarchy: true };

        /// <summary>Presses at <see cref="InView"/>, then moves the pointer by each of <paramref name="moves"/> (pixels, − is left), one frame each.</summary>
        public void Press(params float[] moves)
        {
            var at = InView;
            Host.PointerDown(at);
            // The press gets a frame of its own, so later positions are measured as travel from
            // it.
            Host.Step(1, Dt);
            foreach (var m in moves)
            {
                at.X += m;
                Host.PointerDown(at);
                Host.Step(1, Dt);
            }
        }

        public void Release()
        {
            Host.PointerUp();
            Host.Step(1, Dt);
        }
    }

    private static Garage Open(GameTestHost host, Style style)
    {
        host.Step();
        Garage? garage = null;
        // The callback captures the variable, not its present null. It must not fire before the
        // assignment below, or the null-forgiving access would throw.
        var root = CharacterSelectionScreen.Build(() => garage!.Closed++, style);
        root.SetActive(true);
        host.Step(1, Dt);
        // The scroller's static Instance is read only after the screen has been activated and
        // stepped.
        garage = new Garage { Host = host, Root = root, Scroller = CharacterScroller.Instance! };
        return garage;
    }

    private static MemoryPreferenceStore Stored(int index, int coins = 0)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(CharacterManager.CURRENT_CHARACTER_KEY, index);
        prefs.SetInt(CoinManager.PPK_COINS, coins);
        return prefs;
    }

    [Theory]
    [InlineData(Style.Line)]
    [InlineData(Style.Circle)]
    public void Start_StoredIndexBeyondTheRoster_CentresTheLastCarAndKeepsTheStoredValue(Style style)
    {
        // The roster has eight cars, so 12 is out of range. It is brought down to 7 for display,
        // giving the label "8/8".
        using var host = new GameTestHost(prefs: Stored(12));
        var s = Open(host, style).Scroller;

        Assert.Equal(Roster.Cars.Count, s.listCharacter.Count);
        Assert.Equal(7, s.currentCharacterIndex);
        Assert.Same(s.listCharacter[7], s.currentCharacter);
        Assert.Equal("8/8", s.selectionIndex!.Text);
        Assert.Equal(Roster.Cars[7].Name.ToUpperInvariant(), s.nameText!.Text);
        // The limit applies to the carousel alone; the preference keeps 12 until the player
        // selects a car.
        Assert.Equal(12, CharacterManager.Instance!.CurrentCharacterIndex);
        // The centred car stands out; its neighbours are drawn at the small size.
        Assert.Equal(s.maxScale, s.currentCharacter!.Transform.LocalScale.X, 4);
        // Car 3 is four places from car 7, the far side of the ring and well off-centre in the
        // row, so it has the small size in both layouts.
        Assert.Equal(s.minScale, s.listCharacter[3].Transform.LocalScale.X, 4);
        Assert.True(s.IsCurrentCharacterRotating);
    }

    /// <summary>
    /// Travel of 4 pixels must not move the row and travel of 6 must. It is the sum that counts: 2
    /// + 2 does nothing, and the third 2 starts the movement.
    /// </summary>
    [Theory]
    [InlineData(new[] { -4f }, false)]
    [InlineData(new[] { 4f }, false)]
    [InlineData(new[] { -3f, -3f }, true)]
    [InlineData(new[] { 2f, 2f, 2f }, true)]
    public void Drag_TravelBelowTheThreshold_MovesNothingUntilItAddsUpToIt(float[] moves, bool movesAtTheLast)
    {
        using var host = new GameTestHost();
        var garage = Open(host, Style.Line);
        var before = garage.Positions;

        // All moves but the last, so the row can be compared just before and just after the
        // deciding frame. With a single move this is only the press.
        garage.Press(moves[..^1]);
        Assert.Equal(before, garage.Positions);
        // The position is absolute, so the sum of all moves puts the pointer where the last single
        // move would have.
        garage.Host.PointerDown(InView + new Vector2(moves.Sum(), 0f));
        host.Step(1, Dt);
        Assert.Equal(movesAtTheLast, !before.SequenceEqual(garage.Positions));
        Assert.Equal(movesAtTheLast, garage.Scroller.HasMoved);

        garage.Release();
        // Half a second is longer than a snap takes, so unchanged positions show that none was
        // started.
        host.Step(50, Dt);
        if (!movesAtTheLast)
        {
            // A tap: no snap, the same car centred and still turning.
            Assert.Equal(before, garage.Positions);
            Assert.Equal(0, garage.Scroller.currentCharacterIndex);
            Assert.True(garage.Scroller.IsCurrentCharacterRotating);
        }
    }

    [Fact]
    public void Release_AfterADragPastSeveralCars_SlidesTheNearestCarToTheCentreInSnapTime()
    {
        using var host = new GameTestHost();
        var garage = Open(host, Style.Line);
        var s = garage.Scroller;
        // Ten moves of 30 pixels drag the row 300 pixels to the left.
        garage.Press(Enumerable.Repeat(-30f, 10).ToArray());
        // Worked out before the release, independently of the scroller's own choice, which is
        // compared with it below.
        var nearest = s.listCharacter.MinBy(c => Vector3.Distance(c.Transform.Position, s.centerPoint))!;
        int expected = s.listCharacter.IndexOf(nearest);
        Assert.True(expected >= 2, $"the drag reached car {expected} only");
        // The centre is at local x = 0, so the way still to go is the car's x with its sign
        // turned.
        float remaining = -nearest.Transform.LocalPosition.X;
        // The way covered in one frame at even speed, used as the tolerance below. For example,
        // 0.6 units over 0.3 s is 0.02 per frame.
        float perFrame = MathF.Abs(remaining) / s.snapTime * Dt;

        garage.Release();
        Assert.Same(nearest, s.currentCharacter);
        Assert.Equal(expected, s.currentCharacterIndex);
        // Release has already run one frame, so this makes 15 frames or 0.15 s. The sum of
        // remaining and the car's x is the distance covered so far: zero at the start, remaining
        // at the end.
        host.Step(14, Dt);
        // An even speed: half the time, half the way.
        Assert.Equal(remaining * 0.5f, remaining + nearest.Transform.LocalPosition.X, perFrame * 1.01f);
        // 27 frames in all: the car must still be more than one frame's way from the centre.
        host.Step(12, Dt);
        Assert.True(MathF.Abs(nearest.Transform.LocalPosition.X) > perFrame, "the snap ended early");
        // 33 frames in all: the snap must be over and the car exactly centred.
        host.Step(6, Dt);
        Assert.Equal(0f, nearest.Transform.LocalPosition.X, 4);
        Assert.Equal(s.maxScale, nearest.Transform.LocalScale.X, 4);
        Assert.Equal($"{expected + 1}/8", s.selectionIndex!.Text);
        Assert.True(s.IsCurrentCharacterRotating);
    }

    [Fact]
    public void CircleDrag_LeftPastTheLastCar_BringsTheFirstToTheFront_AngleStaysInRange()
    {
        // Starts on the last of the eight cars, so going on to the left has to cross from index 7
        // to index 0.
        using var host = new GameTestHost(prefs: Stored(7));
        var garage = Open(host, Style.Circle);
        var s = garage.Scroller;
        garage.Host.PointerDown(InView);
        host.Step(1, Dt);
        var at = InView;
        for (int i = 0; i < 14; i++)
        {
            at.X -= 10f;
            garage.Host.PointerDown(at);
            host.Step(1, Dt);
            // Checked during the drag as well as after it, because the angle has to wrap at the
            // full turn on the very frame that crosses it.
            Assert.InRange(s.currentAngle, 0f, MathF.Tau);
        }
        garage.Release();
        host.Step(60, Dt);
        Assert.Equal(0, s.currentCharacterIndex);
        Assert.Equal("1/8", s.selectionIndex!.Text);
        Assert.InRange(s.currentAngle, 0f, MathF.Tau);
        // The first car stands at the front of the ring, nearest the camera's side (local −z).
        var front = s.listCharacter.MinBy(c => c.Transform.LocalPosition.Z)!;
        Assert.Same(s.listCharacter[0], front);
    }

    [Theory]
    [InlineData(Style.Line)]
    [InlineData(Style.Circle)]
    public void ArrowKeys_StepOneCar_RowStopsAtItsEnd_RingGoesRound(Style style)
    {
        using var host = new GameTestHost();
        var s = Open(host, style).Scroller;
        host.QuickKeyTap(Key.Left);
        // 0.6 s lets the step come to rest before the next key is pressed.
        host.Step(60, Dt);
        // The row is already at its first car and stays at 0; the ring goes back from 0 to 7.
        Assert.Equal(style == Style.Line ? 0 : 7, s.currentCharacterIndex);
        host.QuickKeyTap(Key.Right);
        host.Step(60, Dt);
        host.QuickKeyTap(Key.Right);
        host.Step(60, Dt);
        // Two presses to the right take the row 0, 1, 2 and the ring 7, 0, 1.
        Assert.Equal(style == Style.Line ? 2 : 1, s.currentCharacterIndex);
        // The car with the largest scale has to be the one the index names.
        Assert.Same(s.currentCharacter, s.listCharacter.MaxBy(c => c.Transform.LocalScale.X));
        // The keys stay on the screen's button while ←/→ turn the carousel.
        var focused = host.World.GetOrAddSystem<UiSystem>().Focused;
        Assert.NotNull(focused);
        Assert.Contains(focused.GameObject, new[] { s.selectButon, s.unlockButton, s.lockButton });
    }

    /// <summary>
    /// At a third of a second per frame, one frame can cover more than the whole step, which is
    /// where a ring could jump past its target.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    public void RingStep_AtAnyFrameRate_ComesToRestOnTheNextCarWithoutPassingIt(float frameTime)
    {
        using var host = new GameTestHost();
        var s = Open(host, Style.Circle).Scroller;
        // The ring starts at angle 0 with the first car in front, so the spacing between two cars
        // is also the angle of the second.
        float target = s.characterAngleSpace;
        s.StepBy(1);
        // Even at 60 frames per second this is about 0.67 s, enough to come to rest. The check in
        // each frame catches an overshoot that is later corrected.
        for (int frame = 0; frame < 40; frame++)
        {
            host.Step(1, frameTime);
            Assert.True(s.currentAngle <= target + 0.011f, $"frame {frame}: the ring passed the next car ({s.currentAngle} > {target})");
        }
        Assert.Equal(target, s.currentAngle, 0.011f);
        // The front of the ring is the lowest local z, so the second car must be there.
        Assert.Same(s.listCharacter[1], s.listCharacter.MinBy(c => c.Transform.LocalPosition.Z));
    }

    /// <summary>
    /// Having exactly the price is enough: 100 coins for 100 leave 0. With 99 nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(150, 100, true, 50)]
    [InlineData(99, 100, false, 99)]
    public void Unlock_AtOrAboveThePrice_BuysTheCar_BelowItShowsTheLock(int coins, int price, bool buys, int coinsAfter)
    {
        // The second car is stored as current, so the screen opens on a car that costs 100 and is
        // not yet owned.
        using var host = new GameTestHost(prefs: Stored(1, coins));
        var s = Open(host, Style.Line).Scroller;
        var car = s.CurrentCharacterInfo!;
        Assert.Equal(price, car.price);
        Assert.Equal(price.ToString(), s.priceText!.Text);
        Assert.True(Garage.Shown(s.priceText.GameObject) && Garage.Shown(s.priceImg!.GameObject));
        Assert.Equal(buys, Garage.Shown(s.unlockButton));
        Assert.Equal(!buys, Garage.Shown(s.lockButton));
        Assert.False(Garage.Shown(s.selectButon));

        // Called directly, also when only the lock is showing, so the method itself has to refuse
        // when there are too few coins.
        s.UnlockCharacter();
        Assert.Equal(coinsAfter, CoinManager.Instance!.Coins);
        Assert.Equal(buys, car.IsUnlocked);
        // Ownership is stored under the car's upper-case name, with 1 for bought; the other tests
        // set the same key to start with an owned car.
        Assert.Equal(buys ? 1 : 0, host.Prefs.GetInt(Roster.Cars[1].Name.ToUpperInvariant()));
        // The count is static but compared with an exact number, so it has to begin at zero in
        // each case.
        Assert.Equal(buys ? 1 : 0, CharacterScroller.UnlockedThisProcess);
        // The buttons change at once, not a frame later.
        Assert.Equal(buys, Garage.Shown(s.selectButon));
        Assert.False(Garage.Shown(s.unlockButton));
        host.Step(1, Dt);
        Assert.Equal(!buys, Garage.Shown(s.lockButton));
        // The price stays on show after the purchase.
        Assert.True(Garage.Shown(s.priceText.GameObject));

        // A second call must not charge again for an owned car, nor let a refused one through.
        s.UnlockCharacter();
        Assert.Equal(coinsAfter, CoinManager.Instance.Coins);
    }

    [Fact]
    public void FreeCar_ShowsSelectAndNoPrice()
    {
        // 5000 coins rule out a lack of money as the reason why no purchase button shows.
        using var host = new GameTestHost(prefs: Stored(0, 5000));
        var s = Open(host, Style.Line).Scroller;
        Assert.True(s.CurrentCharacterInfo!.isFree);
        Assert.True(Garage.Shown(s.selectButon));
        Assert.False(Garage.Shown(s.unlockButton) || Garage.Shown(s.lockButton));
        Assert.False(Garage.Shown(s.priceText!.GameObject) || Garage.Shown(s.priceImg!.GameObject));
    }

    [Fact]
    public void Neighbours_CarryTheirNameAndWhileLockedTheirPrice_TheCentredCarNoTag()
    {
        using var host = new GameTestHost(prefs: Stored(0));
        // Marks the last car as bought before the screen is built. On the ring it stands next to
        // the first.
        host.Prefs.SetInt(Roster.Cars[7].Name.ToUpperInvariant(), 1);
        var garage = Open(host, Style.Circle);
        host.Step(1, Dt);
        // Tag looks the parts up by object name, so renaming CarTag, Price, Amount or Name in the
        // screen breaks this test.
        var view = garage.Root.GetComponent<CharacterSelectionScreen>()!.view!.Transform;
        (bool Shown, string Name, bool Priced, string Price) Tag(int i)
        {
            var tag = view.Find("CarTag" + i)!;
            var price = tag.Find("Price")!;
            return (tag.GameObject.ActiveSelf, tag.Find("Name")!.GameObject.GetComponent<UiText>()!.Text,
                price.GameObject.ActiveSelf, price.Find("Amount")!.GameObject.GetComponent<UiText>()!.Text);
        }
        Assert.False(Tag(0).Shown);
        Assert.Equal((true, "VANDAL", true, "100"), Tag(1));
        // The last car, beside the first on the ring, is bought: a name and no price.
        var (shown, name, priced, _) = Tag(7);
        Assert.Equal((true, Roster.Cars[7].Name.ToUpperInvariant(), false), (shown, name, priced));
        var yourCar = garage.Root.GetComponentsInChildren<UiText>().Single(t => t.GameObject.Name == "YourCar").GameObject;
        Assert.True(yourCar.ActiveSelf);

        // Once the player drives the last car, its tag says so and the centred first car no longer does.
        CharacterManager.Instance!.CurrentCharacterIndex = 7;
        // The tags follow a change of the current car on the next frame, not at once.
        host.Step(1, Dt);
        Assert.StartsWith("★ ", Tag(7).Name);
        Assert.False(yourCar.ActiveSelf);
        // The far side of the ring stays untagged.
        Assert.False(Tag(4).Shown);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 900)]
    public void RingTags_AtRestAndWhileDragged_NeverCoverEachOther(int width, int height)
    {
        using var host = new GameTestHost();
        // The size is set before the screen is built, so the layout starts out with it. The third
        // case is taller than wide.
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        var garage = Open(host, Style.Circle);
        var view = garage.Root.GetComponent<CharacterSelectionScreen>()!.view!.Transform;
        // Compares the rectangles of the tags now showing, each pair once: three tags give three
        // pairs.
        void NoneOverlap(string when)
        {
            var shown = Enumerable.Range(0, Roster.Cars.Count)
                .Select(i => view.Find("CarTag" + i)!.GameObject)
                .Where(t => t.ActiveSelf)
                .Select(t => t.GetComponent<UiRect>()!.Rect)
                .ToList();
            // With fewer than two tags the loops would compare nothing and the check would pass
            // without meaning.
            Assert.True(shown.Count >= 2, $"{when}: {shown.Count} tags shown");
            for (int a = 0; a < shown.Count; a++)
                for (int b = a + 1; b < shown.Count; b++)
                {
                    var (p, q) = (shown[a], shown[b]);
                    // Two rectangles are apart if one ends before the other begins on either axis.
                    // Touching edges count as apart: one from 0 to 10 and one from 10 on pass.
                    bool apart = p.X + p.Width <= q.X || q.X + q.Width <= p.X || p.Y + p.Height <= q.Y || q.Y + q.Height <= p.Y;
                    Assert.True(apart, $"{when} at {width}x{height}: tags at {p} and {q} overlap");
                }
        }
        NoneOverlap("at rest");
        // Dragged slowly, the ring stands between its cars frame after frame.
        garage.Press();
        for (int frame = 0; frame < 40; frame++)
        {
            garage.Press(-6f);
            host.Step(1, Dt);
            NoneOverlap($"frame {frame} of a drag");
        }
        garage.Release();
    }

    [Fact]
    public void Select_StoresTheIndex_RaisesTheEventOnceEachTime_AndTheRunDrivesThatCar()
    {
        using var host = new GameTestHost(prefs: Stored(3));
        // The car has to be owned, since selecting is offered only for unlocked cars.
        host.Prefs.SetInt(Roster.Cars[3].Name.ToUpperInvariant(), 1);
        var garage = Open(host, Style.Line);
        var raised = new List<int>();
        void Record(int index) => raised.Add(index);
        // The event is static, so the handler is removed in the finally block, or it would go on
        // recording in later tests.
        CharacterScroller.ChangeCharacter += Record;
        try
        {
            garage.Scroller.SelectCharacter();
            garage.Scroller.SelectCharacter();
        }
        finally
        {
            CharacterScroller.ChangeCharacter -= Record;
        }
        // Selecting the car that is already current raises the event again; listeners can't take
        // it as a sign of a change.
        Assert.Equal(new[] { 3, 3 }, raised);
        Assert.Equal(3, CharacterManager.Instance!.CurrentCharacterIndex);
        host.Step(1, Dt);
        // The player's model is read one frame after the selection and must be the chosen car.
        var model = host.Game.playerController!.GetComponentInChildren<Character>()!;
        Assert.Equal(Roster.Cars[3].Name.ToUpperInvariant(), model.characterName);
    }

    [Fact]
    public void SelectButtonBackAndEscape_CloseTheScreen()
    {
        using var host = new GameTestHost();
        var garage = Open(host, Style.Line);
        var ui = host.World.GetOrAddSystem<UiSystem>();
        // Enter acts on the focused button, so this has to hold for the next key press to mean
        // Select.
        Assert.Same(garage.Scroller.selectButon, ui.Focused?.GameObject);
        host.QuickKeyTap(Key.Enter);
        host.Step(1, Dt);
        Assert.Equal(1, garage.Closed);
        // Selecting asks for closing and keeps the first car; Escape and the back button only add
        // to the count.
        Assert.Equal(0, CharacterManager.Instance!.CurrentCharacterIndex);
        host.QuickKeyTap(Key.Escape);
        host.Step(1, Dt);
        Assert.Equal(2, garage.Closed);
        var back = garage.Root.Transform.Find("Canvas")!.Find("BackBtn")!.GameObject;
        host.Tap(back.GetComponent<UiButton>()!.Rect.Center, Dt);
        Assert.Equal(3, garage.Closed);
    }

    [Fact]
    public void CarsButton_PressedWithTheKeys_OpensTheGarageWithTheFocusRingOnSelect()
    {
        using var host = new GameTestHost();
        host.Step(2, Dt);
        var ui = EngineObject.FindObjectOfType<UIManager>()!;
        var cars = ui.mainCanvas!.GetComponentsInChildren<UiButton>().Single(b => b.GameObject.Name == "CarsBtn");
        var focus = host.World.GetOrAddSystem<UiSystem>();
        // Puts the focus on the button as the keys would, with its ring visible; the garage has to
        // open with the ring carried over to Select.
        focus.SetFocus(cars, showRing: true);
        host.QuickKeyTap(Key.Enter);
        host.Step(1, Dt);
        Assert.True(Garage.Shown(ui.characterSelectionUI));
        var select = CharacterScroller.Instance!.selectButon!.GetComponent<UiButton>()!;
        Assert.Same(select, focus.Focused);
        Assert.True(select.HasFocusRing);
    }

    [Fact]
    public void Copies_LiveOnTheCarouselLayer_OnlyTheCarouselCameraDrawsIt()
    {
        using var host = new GameTestHost();
        var garage = Open(host, Style.Circle);
        int layer = Layers.NameToLayer(CharacterScroller.CharacterSelectionLayer);
        // A layer name that is not known must be caught here, before the number is used for
        // comparisons and masks.
        Assert.True(layer >= 0);
        // The layer belongs to the single object, so the mesh parts of the copies are checked one
        // by one and not just their roots.
        foreach (var copy in garage.Scroller.listCharacter)
            foreach (var part in copy.GetComponentsInChildren<MeshRenderer>())
                Assert.Equal(layer, part.GameObject.Layer);
        var carousel = garage.Scroller.characterScrollerCamera!.GetComponent<Camera>()!;
        Assert.False(carousel.Orthographic);
        // The mask holds this layer alone, so the carousel camera leaves out the road scene. It
        // draws into a texture, which the screen shows.
        Assert.Equal(Layers.MaskOf(layer), carousel.CullingMask);
        Assert.NotNull(carousel.TargetTexture);
        // If the main camera saw the layer too, the copies would also appear in the game's own
        // view.
        Assert.False(Camera.Main!.Sees(layer));
    }
}
