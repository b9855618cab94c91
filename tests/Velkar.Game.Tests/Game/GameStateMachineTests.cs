/*
 * Pins down the GameManager's states, the order in which a change and its event arrive, and how
 * the player's car is created and replaced. Tests call transitions on host.Game and step frames,
 * because StartGame and RevivalGame take effect only in a later step while GameOver changes the
 * state at once. A recorder on the static GameStateChanged event collects (now, before) pairs for
 * comparison. A restart replaces the GameManager with the reloaded scene, so host.Game must be
 * read again afterwards.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Game;

public sealed class GameStateMachineTests : IDisposable
{
    private readonly List<(GameState now, GameState before)> changes = new();
    private void Record(GameState now, GameState before) => changes.Add((now, before));

    /// <summary>
    /// xUnit creates a new instance for each test, so the list starts empty. Subscribing here,
    /// before a host exists, means that an announcement made during startup would be recorded too.
    /// </summary>
    public GameStateMachineTests() => GameManager.GameStateChanged += Record;
    /// <summary>
    /// The event is static, so a handler left on it would go on recording during other tests.
    /// </summary>
    public void Dispose() => GameManager.GameStateChanged -= Record;

    [Fact]
    public void ColdStart_WaitsInPrepareWithoutAnnouncing_ThenPlayIsAnnouncedAtTheEndOfTheFrame()
    {
        using var host = new GameTestHost();
        host.Step(3);
        Assert.Equal(GameState.Prepare, host.Game.GameState);
        Assert.Empty(changes);

        // StartGame only requests the change: the state still reads Prepare until the frame has
        // been stepped.
        host.Game.StartGame();
        Assert.Equal(GameState.Prepare, host.Game.GameState);
        host.Step();
        Assert.Equal(new[] { (GameState.Playing, GameState.Prepare) }, changes);

        // Assigning the state it already has raises no event, so the list keeps its single entry.
        host.Game.GameState = GameState.Playing;
        Assert.Single(changes);
    }

    [Fact]
    public void StateChange_Announced_SubscribersReadTheNewStateFromTheInstance()
    {
        using var host = new GameTestHost();
        host.Step();
        // Paused is not a state this test reaches, so it shows whether the handler ran at all.
        GameState seen = GameState.Paused;
        void Peek(GameState now, GameState before) => seen = GameManager.Instance!.GameState;
        GameManager.GameStateChanged += Peek;
        try
        {
            host.PressPlay();
            Assert.Equal(GameState.Playing, seen);
        }
        finally { GameManager.GameStateChanged -= Peek; }
    }

    [Fact]
    public void FirstWreckOffersARevival_RevivalEventComesBeforePlaying_SecondWreckEndsTheRun()
    {
        using var host = new GameTestHost();
        host.Step();
        host.PressPlay();
        host.Game.playerController!.Die();
        Assert.Equal(GameState.PreGameOver, host.Game.GameState);

        GameState stateAtRevival = GameState.Paused;
        void OnRevival() => stateAtRevival = GameManager.Instance!.GameState;
        GameManager.RevivalGameEvent += OnRevival;
        try
        {
            // The event is raised inside RevivalGame while the state is still PreGameOver, and
            // Playing follows with the next step. Subscribers can therefore prepare the car before
            // the run goes on.
            host.Game.RevivalGame();
            Assert.Equal(GameState.PreGameOver, stateAtRevival);
            Assert.Equal(GameState.PreGameOver, host.Game.GameState);
            host.Step();
            Assert.Equal(GameState.Playing, host.Game.GameState);
        }
        finally { GameManager.RevivalGameEvent -= OnRevival; }

        int checksBefore = host.Ads.ReadinessChecks;
        // A run has one revival and it is now spent, so this wreck skips PreGameOver. GameCount
        // ends at 1 because the revived wreck did not count as a lost run.
        host.Game.playerController!.Die();
        Assert.Equal(GameState.GameOver, host.Game.GameState);
        // With no revival left the ad service is not asked.
        Assert.Equal(checksBefore, host.Ads.ReadinessChecks);
        Assert.Equal(1, GameManager.GameCount);
    }

    [Fact]
    public void Wreck_WithoutAReadyAd_EndsTheRunEvenWithRevivalsLeft()
    {
        using var host = new GameTestHost();
        host.Ads.RewardedReady = false;
        host.Step();
        host.PressPlay();
        host.Game.playerController!.Die();
        Assert.Equal(GameState.GameOver, host.Game.GameState);
        // The revival was not used up: the run ended because no video was ready.
        Assert.Equal(1, host.Game.currentRevivalAmount);
    }

    [Fact]
    public void GameOver_CalledAgainInTheSameState_CountsEveryCall()
    {
        using var host = new GameTestHost();
        host.Step();
        host.Game.GameOver();
        host.Game.GameOver();
        Assert.Equal(2, GameManager.GameCount);
        // GameCount rises with each call, but the announcement depends on a change of state, so
        // the second call adds no entry.
        Assert.Single(changes, c => c.now == GameState.GameOver);
    }

    [Fact]
    public void Transition_Any_LeavesTheTimeScaleAtOne()
    {
        using var host = new GameTestHost();
        host.Step();
        // The ten-second delay keeps the restart from reloading the scene during the test, as no
        // frame is stepped in the loop. The delegates thus go on acting on the same manager.
        var transitions = new Action[]
        {
            host.Game.StartGame, host.Game.PreGameOver, host.Game.GameOver, host.Game.PrepareGame, () => host.Game.RestartGame(10f),
        };
        foreach (var transition in transitions)
        {
            // Slowed down again before each transition, so that one transition's reset cannot hide
            // another that fails to do it.
            Time.TimeScale = 0.5f;
            transition();
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    [Fact]
    public void Restart_AfterTheDelay_ReloadsTheSceneSkipsTheStartScreenAndKeepsTheRunCount()
    {
        using var host = new GameTestHost();
        host.Step();
        host.PressPlay();
        host.Game.GameOver();
        var oldManager = host.Game;
        var oldCar = oldManager.playerController!;
        var persistentScore = ScoreManager.Instance;
        // Points are added after the run ended so that the zero score checked below shows a real
        // reset and not an untouched value.
        ScoreManager.Instance!.AddScore(40);

        changes.Clear();
        oldManager.RestartGame(0.2f);
        Assert.True(GameManager.isRestart);
        // 0.15 s is still inside the 0.2 s delay, and another 0.1 s takes the total to 0.25 s,
        // past it.
        host.StepSeconds(0.15f);
        Assert.Same(oldManager, GameManager.Instance);
        host.StepSeconds(0.1f);
        Assert.True(oldManager.IsDestroyed);
        Assert.True(oldCar.IsDestroyed);
        Assert.NotSame(oldManager, GameManager.Instance);
        Assert.Same(persistentScore, ScoreManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<ScoreManager>());

        // The new manager needs these frames to see isRestart, start the run without the start
        // screen and clear the flag.
        host.Step(2);
        Assert.Equal(GameState.Playing, host.Game.GameState);
        Assert.False(GameManager.isRestart);
        // The fresh instance starts in Prepare unannounced and goes straight on to Playing.
        Assert.Equal(new[] { (GameState.Playing, GameState.Prepare) }, changes);
        Assert.Equal(1, GameManager.GameCount);
        Assert.Equal(0, ScoreManager.Instance.Score);
        Assert.Equal(1, host.Game.currentRevivalAmount);
    }

    [Fact]
    public void PlayerCar_OfTheSelectedCharacter_IsBuiltAtTheStartPosition()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(CharacterManager.CURRENT_CHARACTER_KEY, 2);
        using var host = new GameTestHost(prefs: prefs);
        // The car does not exist when the scene has loaded; it is built during the first frame,
        // from the stored character index.
        Assert.Null(host.Game.playerController);
        host.Step();
        var car = host.Game.playerController!;
        Assert.Equal(host.Game.startPlayerPosition, car.Transform.Position);
        var models = car.Transform.Children.Where(c => c.GameObject.Name == CarController.CAR_MODEL_NAME).ToList();
        Assert.Single(models);
        Assert.Equal(Roster.Cars[2].Name.ToUpperInvariant(), models[0].GameObject.GetComponent<Character>()!.characterName);
    }

    [Fact]
    public void ChoosingAnotherCharacter_RemovesTheCarAtOnce_AndShowsTheNewOneNextFrame()
    {
        using var host = new GameTestHost();
        host.Step();
        var first = host.Game.playerController!;
        CharacterScroller.AnnounceSelection(5);
        // The old car goes within the call and the new one comes with the next frame, so code
        // running in between must cope with a null playerController.
        Assert.True(first.IsDestroyed);
        Assert.Null(host.Game.playerController);
        Assert.Empty(EngineObject.FindGameObjectsWithTag(Tags.Player));
        host.Step();
        var second = host.Game.playerController!;
        Assert.Equal(Roster.Cars[5].Name.ToUpperInvariant(), second.GetComponentInChildren<Character>()!.characterName);
        Assert.Equal(host.Game.startPlayerPosition, second.Transform.Position);
        Assert.Single(EngineObject.FindGameObjectsWithTag(Tags.Player));
    }

    /// <summary>
    /// Eight cars have indexes 0 to 7, so 8 and 42 give 7 and -3 gives 0. Only the spawned car is
    /// clamped: CurrentCharacterIndex still returns the stored number.
    /// </summary>
    [Theory]
    [InlineData(8, 7)]
    [InlineData(42, 7)]
    [InlineData(-3, 0)]
    public void StoredIndexOutsideTheRoster_SpawnsTheNearestCar_AndLeavesTheStoredValue(int stored, int spawned)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(CharacterManager.CURRENT_CHARACTER_KEY, stored);
        using var host = new GameTestHost(prefs: prefs);
        host.Step();
        var character = host.Game.playerController!.GetComponentInChildren<Character>()!;
        Assert.Equal(spawned, character.characterSequenceNumber);
        Assert.Equal(stored, CharacterManager.Instance!.CurrentCharacterIndex);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void HideAndShowPlayer_SwitchTheCar_AndDoNothingWithoutOne()
    {
        using var host = new GameTestHost();
        // Called before the first frame, when there is no car yet, and must not throw.
        host.Game.HidePlayer();
        host.Step();
        host.Game.HidePlayer();
        Assert.False(host.Game.playerController!.GameObject.ActiveSelf);
        host.Game.ShowPlayer();
        Assert.True(host.Game.playerController!.GameObject.ActiveSelf);
    }
}
