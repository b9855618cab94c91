using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit;
using Velkar.Kit.Ads;
using Velkar.Kit.Dialogs;

namespace Velkar.Game;

/// <summary>
/// Plays the game the way a good player drifts, through the same virtual finger a player's keys use: on a first
/// launch it gives its name and reads the tutorial; it presses Play on the start screen, holds long continuous turns that close full loops, changes sides,
/// drives straight stretches, turns away from a chaser or an obstacle that comes close; it takes the revival
/// offer and watches the video, sits through the ads, reads an alert and presses OK, claims the daily reward,
/// now and then visits the garage and buys a car it can afford, and restarts a run that has ended. For soak
/// runs and demo clips.
/// </summary>
public sealed class Autopilot : IWorldSystem
{
    /// <summary>One stretch of driving: the side held (or none) and for how long, in seconds of game time.</summary>
    private readonly record struct Move(FingerSide Side, float Seconds);

    // A loop takes about 0.9 s at the car's top yaw rate: hold a side for two to three loops.
    private static readonly Move[] Pattern =
    {
        new(FingerSide.Right, 2.0f), new(FingerSide.None, 0.7f),
        new(FingerSide.Left, 2.8f), new(FingerSide.None, 1.2f),
        new(FingerSide.Right, 1.0f), new(FingerSide.Left, 1.9f),
        new(FingerSide.None, 0.5f), new(FingerSide.Right, 2.8f),
        new(FingerSide.None, 1.5f),
    };

    // The game-over screen comes 2 s after the run ends; look at it for a moment, then restart.
    private const float GameOverPause = 3f;
    // About half a second of driving at the car's speed: close enough to be worth turning away from.
    private const float DangerRadius = 30f;
    /// <summary>How far off a coin or health pack is worth a detour (a power-up, which waits, is worth one from anywhere), and how far off its bearing (degrees) the car turns toward it.</summary>
    private const float PickupRadius = 55f;
    private const float PickupBearing = 12f;
    // A turn away is held at least this long before the pattern takes over again.
    private const float EvadeSeconds = 0.3f;

    // Like a person it looks away now and then: a few seconds in which it does not react to threats.
    private const double MinAttentiveSeconds = 20, MaxAttentiveSeconds = 60, MinDistractedSeconds = 1.5, MaxDistractedSeconds = 3;

    // In the car's own units (the car is about 2 long): how far off the car's axis a threat must be to change the turn.
    private const float WeaveMargin = 1f;

    private readonly Collider?[] nearby = new Collider?[64];
    private readonly List<PowerupController> powerups = new();
    private double attentionChangesAt;
    private bool distracted;

    private readonly Random random;
    private World? world;
    private int moveIndex;
    private double moveEndsAt = -1;
    private double gameOverSince = -1;
    private PlayerController? car;
    private float carDistanceSeen;
    private int carLoopsSeen;

    public Autopilot(int seed = 7) => random = new Random(seed);

    // It plays through the virtual finger, as a player's keys would.
    public SystemStage Stage => SystemStage.Input;

    public int PlaysPressed { get; private set; }
    public int Restarts { get; private set; }
    /// <summary>World units driven by the player's cars while playing, over every run.</summary>
    public double Distance { get; private set; }
    /// <summary>Drift loops closed over every run.</summary>
    public int Loops { get; private set; }

    public void Install(World target)
    {
        world = target;
        target.AddSystem(this);
    }

    public void OnFrameEnd()
    {
        // The splash and the intro are skipped as a player would skip them, with a press.
        if (EngineObject.FindObjectOfType<Splash>() is { } splash) splash.Skip();
        if (EngineObject.FindObjectOfType<OpeningVideo>() is { OpeningCounter: OpeningVideo.Pending } intro) intro.Skip();
        var game = GameManager.Instance;
        if (world is null || game is null || !game.IsActiveAndEnabled) return;
        TrackCar(game.playerController);
        var finger = world.GetOrAddSystem<VirtualFinger>();
        if (game.GameState != GameState.Playing) finger.Hold = FingerSide.None;
        // An ad on screen is watched to its end and closed, whatever lies under it; an alert is read and answered.
        if (WatchAd() || AnswerAlert(finger)) return;
        var ui = Screens;
        switch (game.GameState)
        {
            case GameState.Prepare:
                // The start screen waits for Play; give it a beat first, as a player would, and take a reward that is due.
                if (Time.TimeSinceStart > 0.5f && !pressedPlay && !EnterName(ui) && !ReadTutorial(ui) && !TakeDailyReward(ui))
                {
                    pressedPlay = true;
                    PlaysPressed++;
                    if (ui is not null) ui.StartGame();
                    else game.StartGame();
                }
                break;
            case GameState.Playing:
                pressedPlay = false;
                revivalAsked = false;
                gameOverSince = -1;
                Steer(finger);
                break;
            case GameState.PreGameOver:
                TakeRevival(ui, game);
                break;
            case GameState.GameOver:
                if (gameOverSince < 0)
                {
                    gameOverSince = Time.TimeAsDouble;
                    gamesOver++;
                    garage = GarageVisit.Undecided;
                }
                // Look at the game-over screen for a moment; take a due reward, sometimes drop in at the garage; then restart.
                // A share screen someone opened is theirs to close.
                else if (Time.TimeAsDouble - gameOverSince >= GameOverPause && !GameManager.isRestart && ui?.shareUI is not { ActiveSelf: true }
                    && !TakeDailyReward(ui) && !VisitGarage(ui))
                {
                    Restarts++;
                    if (ui is not null) ui.RestartGame();
                    else game.RestartGame(UIManager.RestartDelaySeconds);
                }
                break;
        }
    }

    private bool pressedPlay;
    private bool revivalAsked;
    private int gamesOver;

    /// <summary>Daily rewards claimed on the start screen.</summary>
    public int RewardsTaken { get; private set; }
    /// <summary>Revival videos the autopilot asked for from the offer.</summary>
    public int RevivalsWatched { get; private set; }
    public int GarageVisits { get; private set; }
    public int CarsUnlocked { get; private set; }

    /// <summary>The name the autopilot gives on a first launch.</summary>
    public const string PlayerName = "Autopilot";
    // A player's read of one tutorial page takes about this long.
    private const double TutorialPageSeconds = 1.0;
    private double tutorialPageSince = -1;

    /// <summary>On the name panel: types its name in the field, and confirms it a frame later. True while the panel is up.</summary>
    private static bool EnterName(UIManager? ui)
    {
        if (ui?.InputUI is not { ActiveInHierarchy: true } || ui.inputField?.GetComponent<UiInputField>() is not { } field) return false;
        if (field.Text.Length == 0) field.Insert(PlayerName);
        else ui.StoreName();
        return true;
    }

    /// <summary>Reads the tutorial page by page to its end; true while it is up.</summary>
    private bool ReadTutorial(UIManager? ui)
    {
        if (ui?.tutorialUI is not { ActiveInHierarchy: true } panel || panel.GetComponent<TutorialScreenController>() is not { } tutorial)
        {
            tutorialPageSince = -1;
            return false;
        }
        if (tutorialPageSince < 0) tutorialPageSince = Time.TimeAsDouble;
        if (Time.TimeAsDouble - tutorialPageSince < TutorialPageSeconds) return true;
        tutorialPageSince = Time.TimeAsDouble;
        if (tutorial.firstPanel is { ActiveSelf: true }) tutorial.FirstPanelForwardButton();
        else if (tutorial.secondPanel is { ActiveSelf: true }) tutorial.SecondPanelForwardButton();
        else tutorial.ThirdPanelForwardButton();
        return true;
    }

    /// <summary>The local stand-in's ads can be watched: a finished one is closed. True while one is on screen.</summary>
    private static bool WatchAd()
    {
        if (KitServices.Ads is not LocalAdService { Showing: { } ad }) return false;
        if (ad.CanClose) ad.Close();
        return true;
    }

    private readonly AlertAnswerer alerts = new();

    /// <summary>Alerts answered with their first button.</summary>
    public int AlertsAnswered => alerts.Answered;

    /// <summary>An alert on screen is read for a moment, then its first button is pressed. True while one is up.</summary>
    private bool AnswerAlert(VirtualFinger finger)
    {
        if (alerts.Answer() is null) return false;
        finger.Hold = FingerSide.None;
        return true;
    }

    /// <summary>On the revival offer: watch the video when there is a stand-in to watch, otherwise say no thanks.</summary>
    private void TakeRevival(UIManager? ui, GameManager game)
    {
        if (revivalAsked || ui?.revivalUI is not { ActiveInHierarchy: true }) return;
        revivalAsked = true;
        if (KitServices.Ads is LocalAdService)
        {
            RevivalsWatched++;
            ui.WatchRewardedAdToRecover();
        }
        else ui.DeclineRevival();
    }

    /// <summary>Claims a due daily reward and collects it once counted; true while that keeps the screen busy.</summary>
    private bool TakeDailyReward(UIManager? ui)
    {
        if (ui is null) return false;
        if (ui.rewardUI is { ActiveSelf: true } screen)
        {
            if (screen.GetComponent<RewardUIController>() is not { isRewarding: true }) ui.HideRewardUI();
            return true;
        }
        if (ui.dailyRewardBtn is not { ActiveInHierarchy: true } || DailyRewardController.Instance?.CanRewardNow() != true) return false;
        RewardsTaken++;
        ui.GrabDailyReward();
        return true;
    }

    private enum GarageVisit { Undecided, Skipped, Browsing, Done }

    // A player's look at a car in the garage lasts about this long.
    private const double GarageLookSeconds = 0.6;
    // Now and then it browses the garage even with nothing to buy.
    private const int BrowseEveryNthGameOver = 5;

    private GarageVisit garage;
    private double garageNextLookAt;
    private int garageLooksLeft;
    private Character? garageBought;

    /// <summary>
    /// Goes into the garage when a locked car is within the coins (or, every few runs, just to look), walks
    /// along the cars, buys the first it can afford and drives it; true while the visit goes on.
    /// </summary>
    private bool VisitGarage(UIManager? ui)
    {
        if (ui is null || garage is GarageVisit.Skipped or GarageVisit.Done) return false;
        if (garage == GarageVisit.Undecided)
        {
            bool canBuy = CheapestLockedPrice() is { } price && price <= (CoinManager.Instance?.Coins ?? 0);
            if (!canBuy && gamesOver % BrowseEveryNthGameOver != 0)
            {
                garage = GarageVisit.Skipped;
                return false;
            }
            GarageVisits++;
            ui.ShowCharacterSelectionScene();
            garage = GarageVisit.Browsing;
            garageBought = null;
            garageLooksLeft = CharacterManager.Instance?.characters.Length ?? 0;
            garageNextLookAt = Time.TimeAsDouble + GarageLookSeconds;
            return true;
        }
        if (Time.TimeAsDouble < garageNextLookAt) return true;
        garageNextLookAt = Time.TimeAsDouble + GarageLookSeconds;
        var scroller = CharacterScroller.Instance;
        var car = scroller?.CurrentCharacterInfo;
        if (car is not null && car.IsUnlocked && ReferenceEquals(car, garageBought))
        {
            // The car just bought is the one to drive.
            garage = GarageVisit.Done;
            ui.characterSelectionUI?.GetComponent<CharacterSelectionScreen>()?.Select();
            return false;
        }
        if (car is { IsUnlocked: false } && car.price <= (CoinManager.Instance?.Coins ?? 0))
        {
            scroller!.UnlockCharacter();
            if (car.IsUnlocked)
            {
                CarsUnlocked++;
                garageBought = car;
            }
            return true;
        }
        if (garageLooksLeft-- > 0 && scroller is not null)
        {
            scroller.StepBy(1);
            return true;
        }
        garage = GarageVisit.Done;
        ui.CloseCharacterSelectionScene();
        return false;
    }

    private static int? CheapestLockedPrice()
    {
        int? cheapest = null;
        foreach (var template in CharacterManager.Instance?.characters ?? [])
            if (template.GetComponent<Character>() is { IsUnlocked: false } car && (cheapest is null || car.price < cheapest)) cheapest = car.price;
        return cheapest;
    }

    /// <summary>The screens' buttons, pressed as a player would press them.</summary>
    private static UIManager? Screens => EngineObject.FindObjectOfType<UIManager>();

    private void Steer(VirtualFinger finger)
    {
        double now = Time.TimeAsDouble;
        if (now >= attentionChangesAt)
        {
            distracted = !distracted;
            attentionChangesAt = now + (distracted
                ? MinDistractedSeconds + (MaxDistractedSeconds - MinDistractedSeconds) * random.NextDouble()
                : MinAttentiveSeconds + (MaxAttentiveSeconds - MinAttentiveSeconds) * random.NextDouble());
        }
        // A grenade laid by the loops blows in about a second: drive straight out of its reach first.
        if (EngineObject.FindObjectOfType<GrenadeController>() is { } grenade && car.IsAlive()
            && Vector3.Distance(grenade.Transform.Position, car.Transform.Position) < grenade.blastRadius + 10f)
        {
            finger.Hold = FingerSide.None;
            moveEndsAt = now;
            return;
        }
        if (!distracted && car.IsAlive() && Nearest(car, DangerRadius, IsThreat) is { } threat)
        {
            // Turn so the threat falls behind: a chaser that then catches the car meets it at a glancing angle.
            // One nearly dead ahead or behind keeps the turn already held, so the car does not weave.
            bool keepTurn = MathF.Abs(threat.X) < WeaveMargin && finger.Hold != FingerSide.None;
            if (!keepTurn) finger.Hold = threat.X > 0f ? FingerSide.Left : FingerSide.Right;
            moveEndsAt = now + EvadeSeconds;
            return;
        }
        // Coins, health and power-ups dropped nearby: turn until the car points at one, then drive through it.
        if (car.IsAlive() && (NearestPowerup(car) ?? Nearest(car, PickupRadius, IsPickup)) is { } pickup)
        {
            float bearing = MathF.Atan2(pickup.X, pickup.Z) * (180f / MathF.PI);
            finger.Hold = MathF.Abs(bearing) < PickupBearing ? FingerSide.None : bearing > 0f ? FingerSide.Right : FingerSide.Left;
            moveEndsAt = now;
            return;
        }
        if (now >= moveEndsAt)
        {
            moveIndex = (moveIndex + 1) % Pattern.Length;
            var move = Pattern[moveIndex];
            // A little variation so long soaks do not retrace one figure forever.
            moveEndsAt = now + move.Seconds * (0.85 + 0.3 * random.NextDouble());
            finger.Hold = move.Side;
        }
    }

    /// <summary>Where the closest chaser still in the chase, or obstacle on the road, within <see cref="DangerRadius"/> stands in the car's own frame; or null.</summary>
    private static bool IsThreat(GameObject other) =>
        other.GetComponent<EnemyController>() is { flying: false } || other.GetComponent<Obstacle>() is { IsFlying: false };

    private static bool IsPickup(GameObject other) => other.GetComponent<CoinController>() is not null;

    /// <summary>Where the closest power-up on the arena lies in the car's own frame; or null.</summary>
    private Vector3? NearestPowerup(PlayerController car)
    {
        Vector3? best = null;
        EngineObject.FindObjectsOfType(powerups);
        foreach (var powerup in powerups)
        {
            var local = car.Transform.InverseTransformPoint(powerup.Transform.Position);
            if (best is null || local.LengthSquared() < best.Value.LengthSquared()) best = local;
        }
        return best;
    }

    private Vector3? Nearest(PlayerController car, float radius, Func<GameObject, bool> wanted)
    {
        var from = car.Transform.Position;
        int count = Physics.OverlapSphereNonAlloc(from, radius, nearby);
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var other = nearby[i]!.GameObject;
            nearby[i] = null;
            if (!wanted(other)) continue;
            var local = car.Transform.InverseTransformPoint(other.Transform.Position);
            float d = local.LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = local;
            }
        }
        return best;
    }

    private void TrackCar(PlayerController? current)
    {
        if (!ReferenceEquals(current, car))
        {
            car = current;
            carDistanceSeen = 0;
            carLoopsSeen = 0;
        }
        if (!car.IsAlive()) return;
        Distance += car.DistanceDriven - carDistanceSeen;
        Loops += car.LoopsClosed - carLoopsSeen;
        carDistanceSeen = car.DistanceDriven;
        carLoopsSeen = car.LoopsClosed;
    }
}
