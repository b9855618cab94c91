using System.Collections;
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The run controller of the game scene: owns the <see cref="GameState"/> and announces its changes, builds
/// the player's car from the selected character, chooses between the revival offer and the end of the run,
/// revives, and restarts by reloading the scene. The newest instance wins; it is rebuilt with the scene.
/// </summary>
public sealed class GameManager : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public static GameManager? Instance { get; internal set; }

    /// <summary>Raised after every real change of the state with (new state, old state); the field is already stored.</summary>
    public static event Action<GameState, GameState>? GameStateChanged;

    /// <summary>Raised on a revival, before <see cref="GameState.Playing"/> is announced; starts with one subscriber that does nothing.</summary>
    public static event Action RevivalGameEvent = static () => { };

    /// <summary>Set by <see cref="RestartGame"/> before the reload; the next scene's <see cref="PrepareGame"/> consumes it.</summary>
    public static bool isRestart;

    private static int _gameCount;

    /// <summary>Runs that reached GameOver since the process started (never stored).</summary>
    public static int GameCount { get => _gameCount; set => _gameCount = value; }

    public int targetFrameRate = 60;
    private GameState _gameState = GameState.Prepare;
    public float increasingDiffValue;
    public int revivalAmount = 1;
    public int currentRevivalAmount;
    public float movingDistancePerScore = 10f;
    public int scorePerLoop = 15;
    public Vector3 startPlayerPosition;
    public GameObject? playerToSpawn;
    public PlayerController? playerController;

    private RoutineHandle? createCharacterRoutine;

    public GameState GameState
    {
        get => _gameState;
        set
        {
            if (_gameState == value) return;
            var old = _gameState;
            _gameState = value;
            GameStateChanged?.Invoke(value, old);
        }
    }

    /// <summary>The difficulty knob inverted: 12 − <see cref="increasingDiffValue"/>.</summary>
    public float IncreasingDiffValue => 12f - increasingDiffValue;
    public float MovingDistancePerScore { get => movingDistancePerScore; set => movingDistancePerScore = value; }
    public int ScorePerLoop { get => scorePerLoop; set => scorePerLoop = value; }
    public Vector3 StartPlayerPosition { get => startPlayerPosition; set => startPlayerPosition = value; }

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this) EngineObject.DestroyImmediate(Instance.GameObject);
        Instance = this;
        currentRevivalAmount = revivalAmount;
        var roster = CharacterManager.Instance;
        if (roster is null)
        {
            Log.Error("GameManager: no CharacterManager in the scene; no car is made.");
            return;
        }
        CreateNewCharacter(roster.CurrentCharacterIndex);
    }

    protected override void OnEnable()
    {
        PlayerController.PlayerDied += PlayerController_PlayerDied;
        CharacterScroller.ChangeCharacter += CreateNewCharacter;
    }

    protected override void OnDisable()
    {
        PlayerController.PlayerDied -= PlayerController_PlayerDied;
        CharacterScroller.ChangeCharacter -= CreateNewCharacter;
    }

    protected override void Start()
    {
        Time.TargetFrameRate = targetFrameRate;
        if (ScoreManager.Instance is { } score) score.Reset();
        else Log.Error("GameManager: no ScoreManager in the scene.");
        PrepareGame();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void PrepareGame()
    {
        Time.TimeScale = 1f;
        GameState = GameState.Prepare;
        if (isRestart)
        {
            isRestart = false;
            StartGame();
        }
    }

    public void StartGame()
    {
        Time.TimeScale = 1f;
        StartRoutine(DelayStartGame());
    }

    private IEnumerator DelayStartGame()
    {
        yield return WaitEndOfFrame.Instance;
        GameState = GameState.Playing;
        if (SoundManager.Instance is { IsMusicConfigured: true } sound) sound.PlayMusic(sound.backgroundMusic, true);
    }

    public void GameOver()
    {
        Time.TimeScale = 1f;
        GameState = GameState.GameOver;
        GameCount++;
    }

    public void PreGameOver()
    {
        Time.TimeScale = 1f;
        var sound = SoundManager.Instance;
        bool music = sound is { IsMusicConfigured: true };
        if (music) sound!.StopMusic();
        sound?.PlaySound(sound.gameOver, false, true, 1f);
        GameState = GameState.PreGameOver;
        // Subscribers may have started music again.
        if (music) sound!.StopMusic();
    }

    public void RestartGame(float delay)
    {
        Time.TimeScale = 1f;
        isRestart = true;
        StartRoutine(CRRestartGame(delay));
    }

    private static IEnumerator CRRestartGame(float delay)
    {
        yield return new WaitSeconds(delay);
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    public void RevivalGame()
    {
        currentRevivalAmount--;
        Log.Debug($"Revival Amount is :{currentRevivalAmount}");
        StartGame();
        RevivalGameEvent();
    }

    public void PlayerController_PlayerDied()
    {
        var ads = AdDisplayer.Instance;
        if (currentRevivalAmount >= 1 && ads is not null && ads.CanShowRewardedAd()) PreGameOver();
        else GameOver();
    }

    /// <summary>Replaces the player's car with one built from character <paramref name="curChar"/> at the end of the frame.</summary>
    public void CreateNewCharacter(int curChar)
    {
        if (playerController is not null)
        {
            if (playerController.IsAlive()) EngineObject.DestroyImmediate(playerController.GameObject);
            playerController = null;
        }
        // A second change in the same frame must not leave two cars behind.
        StopRoutine(createCharacterRoutine);
        createCharacterRoutine = StartRoutine(CR_DelayCreateNewCharacter(curChar));
    }

    private IEnumerator CR_DelayCreateNewCharacter(int curChar)
    {
        yield return WaitEndOfFrame.Instance;
        var roster = CharacterManager.Instance;
        if (roster is null || roster.characters.Length == 0 || playerToSpawn is null)
        {
            Log.Error("GameManager: the roster or the player's car template is missing; no car is made.");
            yield break;
        }
        // A stale stored index (a roster that shrank) must not crash the run: use the nearest car.
        var character = roster.characters[roster.ClampToRoster(curChar)];
        var modelLocalPosition = character.Transform.LocalPosition;
        var model = EngineObject.Instantiate(character);
        var car = EngineObject.Instantiate(playerToSpawn, startPlayerPosition, playerToSpawn.Transform.Rotation);
        playerController = car.GetComponent<PlayerController>();
        foreach (var dummy in EngineObject.FindObjectsOfType<AffectorDummy>()) dummy.SetNewTransform(car.Transform);
        var placeholder = car.Transform.Find(CarController.CAR_MODEL_NAME);
        if (placeholder is not null) EngineObject.DestroyImmediate(placeholder.GameObject);
        model.Name = CarController.CAR_MODEL_NAME;
        model.Transform.SetParent(car.Transform, worldPositionStays: false);
        model.Transform.LocalPosition = modelLocalPosition;
    }

    public void HidePlayer()
    {
        if (playerController.IsAlive()) playerController.GameObject.SetActive(false);
    }

    public void ShowPlayer()
    {
        if (playerController.IsAlive()) playerController.GameObject.SetActive(true);
    }
}
