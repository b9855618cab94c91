using System.Collections;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit;
using Velkar.Kit.Dialogs;

namespace Velkar.Game;

/// <summary>
/// The interface of the game scene: switches the start screen, the in-run layout, the revival offer and the
/// game-over screen with the game state, keeps the in-run display up to date and answers the buttons.
/// There is one per game scene; others find it by searching the scene.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    /// <summary>Game time between the end of a run and the panel that follows it.</summary>
    public const float ScreenDelaySeconds = 2f;
    public const float RestartDelaySeconds = 0.2f;
    /// <summary>Real seconds a revival video has to come on screen after its button is pressed before the run ends as if it were skipped.</summary>
    public const float RevivalVideoStartTimeout = 3f;
    /// <summary>How often the watch-for-coins button asks whether a video is ready.</summary>
    public const float WatchForCoinsPollSeconds = 0.25f;
    public const string NewScoreState = "NewScore";
    public const string DailyRewardActivate = "activate";
    public const string DailyRewardDeactivate = "deactivate";
    public const string WatchForCoinsActivate = "activate";
    public const string GrabRewardText = "GRAB YOUR REWARD!";
    public const string PPEnabledKey = "PPEnabled";
    public const string HasCompletedTutorialKey = "hasCompletedTutorial";
    public const string LeaderboardNotSignedIn = "Cannot show leaderboard: You are not logged in to Play Games.";
    public const string WebBoardTitle = "TOP TEN";
    public const string WebBoardUnreachable = "The leaderboard cannot be reached right now. Try again later.";
    public const string AchievementsNotSignedIn = "Cannot show achievements: You are not logged in to Play Games.";
    public const string LeaderboardVisibilityHint =
        "In order to access Google Play Leaderboards, you need to: \n  \n• Open the Play Games app \n• At the top, tap More ⋮ \n• Under Profile and privacy, set who\n  can view your activity to: \n• Everyone on Google Play Games ";

    public GameObject? mainCanvas;
    public GameObject? characterSelectionUI;
    public GameObject? header;
    public GameObject? title;
    /// <summary>The middle of the header, which holds the player's name while the title is up.</summary>
    public GameObject? titleName;
    public GameObject? newBestScore;
    public GameObject? playBtn;
    public GameObject? restartBtn;
    public GameObject? menuButtons;
    public GameObject? dailyRewardBtn;
    public UiText? dailyRewardBtnText;
    /// <summary>The reward screen, carrying its <see cref="RewardUIController"/>.</summary>
    public GameObject? rewardUI;
    public GameObject? settingsUI;
    public GameObject? soundOnBtn, soundOffBtn;
    public GameObject? musicOnBtn, musicOffBtn;
    /// <summary>The revival offer: a countdown, the video button and the button that ends the run.</summary>
    public GameObject? revivalUI;
    public GameObject? watchRewardedAdBtn;
    public GameObject? leaderboardBtn, achievementBtn;

    /// <summary>The button of the revival offer that starts the video.</summary>
    public GameObject? reviveBtn;
    public GameObject? endRunBtn;
    /// <summary>The line under the play button that tells how to steer.</summary>
    public GameObject? startHint;
    /// <summary>The card of the game-over screen with the run's result.</summary>
    public GameObject? gameOverUI;
    public UiText? finalScoreText;
    public UiText? finalBestText;
    public UiText? revivalScoreText;
    public UiText? revivalBestText;

    public UiText? score;
    public UiText? bestScore;
    /// <summary>A line on the start screen while progress cannot be saved, so it is not lost unknowingly.</summary>
    public UiText? saveNotice;

    private UiAnimator? scoreAnimator;
    private UiAnimator? dailyRewardAnimator;
    private UiAnimator? watchForCoinsAnimator;
    private RoutineHandle? watchForCoinsRoutine;
    private RoutineHandle? revivalVideoWatch;
    private RoutineHandle? webBoardLoad;
    private bool revivalHandlersAttached;
    private int shownScore = -1;
    private int shownBest = -1;
    private long shownRewardSeconds = -1;

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated += OnScoreUpdated;
        PlayerController.PlayerTakeDamage += OnPlayerTakeDamage;
        PlayerController.PlayerGainHealth += OnPlayerGainHealth;
        PlayerController.PlayerDied += OnPlayerDied;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated -= OnScoreUpdated;
        PlayerController.PlayerTakeDamage -= OnPlayerTakeDamage;
        PlayerController.PlayerGainHealth -= OnPlayerGainHealth;
        PlayerController.PlayerDied -= OnPlayerDied;
        DetachRevivalHandlers();
        AdDisplayer.CompleteRewardedAdToEarnCoins -= OnCompleteRewardedAdToEarnCoins;
    }

    protected override void Start()
    {
        LoadName();
        InitializeValue();
        Reset();
        ShowStartUI();
        if (!Prefs.HasKey(PPEnabledKey)) Prefs.SetInt(PPEnabledKey, 0);
    }

    protected override void Update()
    {
        UpdateHudTexts();
        RefreshDailyRewardBtn();
        RefreshSettingsSwitches();
        ShowSaveNotice();
        KeepNameFieldFocused();
        if (Input.BackPressed) CloseTopPanel();
        if (comboActive) ComboUITimeCounter();
    }

    /// <summary>The daily-reward button says whether the reward is ready, or counts down to it.</summary>
    private void RefreshDailyRewardBtn()
    {
        if (DailyRewardController.Instance is not { disable: false } daily || dailyRewardBtn is not { ActiveInHierarchy: true }) return;
        if (daily.CanRewardNow())
        {
            if (dailyRewardBtnText is not null) dailyRewardBtnText.Text = GrabRewardText;
            shownRewardSeconds = -1;
            dailyRewardAnimator?.SetTrigger(DailyRewardActivate);
            return;
        }
        var left = daily.TimeUntilReward;
        // "REWARD IN hh:mm:ss" (whole days are not shown), formatted again only when the second shown changes.
        long seconds = (long)left.TotalSeconds;
        if (dailyRewardBtnText is not null && seconds != shownRewardSeconds)
        {
            dailyRewardBtnText.SetText($"REWARD IN {left.Hours:00}:{left.Minutes:00}:{left.Seconds:00}");
            shownRewardSeconds = seconds;
        }
        dailyRewardAnimator?.SetTrigger(DailyRewardDeactivate);
    }

    private void RefreshSettingsSwitches()
    {
        if (settingsUI is not { ActiveSelf: true } || SoundManager.Instance is not { } sound) return;
        bool soundOff = sound.IsSoundOff(), musicOff = sound.IsMusicOff();
        SwapFaces(soundOffBtn, soundOnBtn, soundOff);
        SwapFaces(musicOffBtn, musicOnBtn, musicOff);
    }

    /// <summary>Shows one face of a switch; the keys stay on the switch when its face changes under them.</summary>
    internal void SwapFaces(GameObject? off, GameObject? on, bool isOff)
    {
        if (off is null || on is null || off.ActiveSelf == isOff) return;
        var ui = World.Current.GetOrAddSystem<UiSystem>();
        var hadKeys = ui.Focused is { } f && (f.GameObject == off || f.GameObject == on);
        off.SetActive(isOff);
        on.SetActive(!isOff);
        if (hadKeys) Focus(isOff ? off : on);
    }

    private void ShowSaveNotice()
    {
        if (saveNotice is null) return;
        bool show = (Prefs.SaveProblem ?? KitServices.GameService.SaveProblem) is not null && playBtn is { ActiveInHierarchy: true };
        if (show == saveNotice.GameObject.ActiveSelf) return;
        if (show) saveNotice.Text = $"Progress is not being saved. The log says why: {UserPaths.Current.LogFile}";
        saveNotice.GameObject.SetActive(show);
    }

    public void InitializeValue()
    {
        scoreAnimator = score?.GetComponent<UiAnimator>();
        dailyRewardAnimator = dailyRewardBtn?.GetComponent<UiAnimator>();
        watchForCoinsAnimator = watchRewardedAdBtn?.GetComponent<UiAnimator>();
        comboAnimator = comboParentObject?.GetComponent<UiAnimator>();
        comboLook = comboParentObject?.GetComponent<UiGroup>();
        if (!Prefs.HasKey(HasCompletedTutorialKey)) Prefs.SetInt(HasCompletedTutorialKey, 0);
    }

    /// <summary>The base layout: every screen hidden but the main canvas.</summary>
    public void Reset()
    {
        SetActive(revivalUI, false);
        SetActive(mainCanvas, true);
        SetActive(characterSelectionUI, false);
        SetActive(header, false);
        ShowTitle(false);
        SetActive(score?.GameObject, false);
        SetActive(newBestScore, false);
        SetActive(playBtn, false);
        SetActive(menuButtons, false);
        SetActive(dailyRewardBtn, false);
        SetActive(tutorialButton, false);
        SetActive(startHint, false);
        ShowLinkButtons(false);
        SetActive(gameOverUI, false);
        HideHeartRow();
        SetActive(leaderboardBtn, true);
        SetActive(shareBtn, true);
        SetActive(settingsUI, false);
        SetActive(shareUI, false);
        SetActive(watchRewardedAdBtn, false);
    }

    /// <summary>The start screen's title, and the player's name in the header that goes with it.</summary>
    private void ShowTitle(bool show)
    {
        SetActive(title, show);
        SetActive(titleName, show);
    }

    /// <summary>The start screen: its buttons once the player's name is known; until then only the name entry over the title.</summary>
    public void ShowStartUI()
    {
        SetActive(settingsUI, false);
        SetActive(header, true);
        ShowTitle(true);
        if (usernamecount == 1) ShowStartButtons();
        SetActive(restartBtn, false);
        SetActive(shareBtn, false);
        SetActive(revivalUI, false);
        if (tutorialUI is { ActiveSelf: true }) SetTutorialUIActive();
        else if (usernamecount == 1) Focus(playBtn);
    }

    private void ShowStartButtons()
    {
        SetActive(playBtn, true);
        SetActive(menuButtons, true);
        SetActive(startHint, true);
        ShowLinkButtons(true);
        SetActive(dailyRewardBtn, true);
        SetActive(watchRewardedAdBtn, true);
        SetActive(tutorialButton, true);
        if (GameManager.GameCount == 0)
        {
            ShowDailyRewardBtn();
            StartWatchForCoins();
        }
    }

    public void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            case GameState.Playing:
                InitializeBeforePlay();
                ShowGameUI();
                break;
            case GameState.PreGameOver:
                CloseComboForRevivalOffer();
                StartRoutine(AfterScreenDelay(ShowRevivalUI));
                break;
            case GameState.GameOver:
                StartRoutine(AfterScreenDelay(ShowGameOverUI));
                break;
        }
    }

    private static IEnumerator AfterScreenDelay(Action show)
    {
        yield return new WaitSeconds(ScreenDelaySeconds);
        show();
    }

    /// <summary>The in-run layout: header, score and hearts, nothing of the menus.</summary>
    public void ShowGameUI()
    {
        SetActive(header, true);
        ShowTitle(false);
        SetActive(score?.GameObject, true);
        SetActive(playBtn, false);
        SetActive(menuButtons, false);
        SetActive(startHint, false);
        ShowLinkButtons(false);
        SetActive(dailyRewardBtn, false);
        SetActive(watchRewardedAdBtn, false);
        SetActive(tutorialButton, false);
        SetActive(revivalUI, false);
        SetActive(gameOverUI, false);
        SetActive(settingsUI, false);
        ShowFullHearts();
    }

    public void ShowRevivalUI()
    {
        ShowResult(revivalScoreText, revivalBestText);
        SetActive(revivalUI, true);
        Focus(reviveBtn);
    }

    public void HideRevivalUI() => SetActive(revivalUI, false);

    public void ShowGameOverUI()
    {
        var scores = ScoreManager.Instance;
        SetActive(header, true);
        ShowTitle(false);
        SetActive(score?.GameObject, true);
        SetActive(newBestScore, scores is { HasNewHighScore: true });
        SetActive(playBtn, false);
        SetActive(restartBtn, true);
        SetActive(menuButtons, true);
        SetActive(tutorialButton, true);
        SetActive(dailyRewardBtn, true);
        SetActive(watchRewardedAdBtn, true);
        SetActive(settingsUI, false);
        SetActive(revivalUI, false);
        HideHeartRow();
        HideComboMeterLook();
        ShowDailyRewardBtn();
        ShowResult(finalScoreText, finalBestText);
        ShowShareBtn();
        SetActive(gameOverUI, true);
        StartWatchForCoins();
        Focus(restartBtn);
    }

    /// <summary>
    /// Escape on the revival offer declines it. The panels over the screens (settings, the reward screen, alerts,
    /// ads) are modal canvases that take Escape themselves, and the garage closes on it by itself.
    /// </summary>
    private void CloseTopPanel()
    {
        if (revivalUI is { ActiveInHierarchy: true }) DeclineRevival();
    }

    // ------------------------------------------------------------------ buttons

    public void StartGame()
    {
        if (GameManager.Instance is { } game) game.StartGame();
        else Log.Error("UIManager: no GameManager in the scene.");
    }

    public void EndGame()
    {
        if (GameManager.Instance is { } game) game.GameOver();
        else Log.Error("UIManager: no GameManager in the scene.");
    }

    /// <summary>The offer's "no thanks": the panel goes and the run ends.</summary>
    public void DeclineRevival()
    {
        HideRevivalUI();
        EndGame();
    }

    public void RestartGame()
    {
        if (GameManager.Instance is { } game) game.RestartGame(RestartDelaySeconds);
        else Log.Error("UIManager: no GameManager in the scene.");
    }

    public void ShowSettingsUI()
    {
        SetActive(settingsUI, true);
        RefreshSettingsSwitches();
        Focus(SoundManager.Instance?.IsSoundOff() == true ? soundOffBtn : soundOnBtn);
    }

    public void HideSettingsUI()
    {
        SetActive(settingsUI, false);
        FocusScreenButton();
    }

    public void ToggleSound() => SoundManager.Instance?.ToggleSound();

    public void ToggleMusic() => SoundManager.Instance?.ToggleMusic();

    public void ChangeQualitySettings() => GraphicQualityManager.Instance?.QualitySettingButton();

    public void ShowCharacterSelectionScene()
    {
        if (characterSelectionUI is null)
        {
            Log.Error("UIManager: no character selection screen in the scene.");
            return;
        }
        SetActive(mainCanvas, false);
        SetActive(characterSelectionUI, true);
    }

    public void CloseCharacterSelectionScene()
    {
        SetActive(mainCanvas, true);
        SetActive(characterSelectionUI, false);
        FocusScreenButton();
    }

    /// <summary>
    /// With a web board configured (its read code set) the leaderboard is its top ten. Otherwise it is the game
    /// service's view: a player who is not signed in is told so and a sign-in is asked for; the first press of a
    /// signed-in player shows the visibility hint once, later presses open the view.
    /// </summary>
    public void ShowLeaderboardUI()
    {
        var address = Leaderboard.TopAddress(Settings.Current, out _);
        if (address is not null)
        {
            if (webBoardLoad is not { IsRunning: true }) webBoardLoad = StartRoutine(ShowWebBoard(address));
            return;
        }
        var service = KitServices.GameService;
        if (!service.IsSignedIn)
        {
            AlertDialog.Show("", LeaderboardNotSignedIn);
            service.SignIn();
            return;
        }
        switch (Prefs.GetInt(PPEnabledKey, 0))
        {
            case 1:
                service.ShowLeaderboardUI(ScoreReporter.Instance?.leaderboardName ?? ScoreReporter.DefaultLeaderboardName);
                break;
            case 0:
                AlertDialog.Show("", LeaderboardVisibilityHint);
                Prefs.SetInt(PPEnabledKey, 1);
                break;
        }
    }

    private IEnumerator ShowWebBoard(Uri address)
    {
        var request = WebRequest.Get(address, Leaderboard.RequestTimeout);
        while (!request.IsDone) yield return null;
        var top = request.Succeeded ? Leaderboard.ParseTop(request.Text) : null;
        if (top is null)
        {
            if (request.Error is null) Log.Debug($"The leaderboard answered {request.StatusCode} with no board.");
            else Log.Debug($"The leaderboard failed: {request.Error}.");
            AlertDialog.Show("", WebBoardUnreachable);
        }
        else AlertDialog.Show(WebBoardTitle, Leaderboard.FormatTop(top));
    }

    public void ShowAchievementsUI()
    {
        var service = KitServices.GameService;
        if (service.IsSignedIn)
        {
            service.ShowAchievementsUI();
            return;
        }
        AlertDialog.Show("", AchievementsNotSignedIn);
        service.SignIn();
    }

    public void ShowDailyRewardBtn()
    {
        if (DailyRewardController.Instance is not { disable: false }) return;
        SetActive(dailyRewardBtn, true);
        // Its text now, not the one it was built with: a screen that stays hidden a while (under the intro) shows it first.
        RefreshDailyRewardBtn();
    }

    /// <summary>Claims the daily reward when it is due: a multiple of 5 coins, counted in by the reward screen.</summary>
    public void GrabDailyReward()
    {
        if (DailyRewardController.Instance is not { } daily)
        {
            Log.Error("UIManager: no DailyRewardController in the scene.");
            return;
        }
        if (!daily.CanRewardNow()) return;
        int reward = daily.GetRandomReward() / 5 * 5;
        ShowRewardUI(reward);
        daily.ResetNextRewardTime();
    }

    public void ShowRewardUI(int reward)
    {
        if (rewardUI?.GetComponent<RewardUIController>() is not { } screen)
        {
            Log.Error("UIManager: no reward screen in the scene.");
            return;
        }
        SetActive(RewardCanvas, true);
        rewardUI.SetActive(true);
        screen.Reward(reward);
        Focus(screen.closeButton?.GameObject);
    }

    /// <summary>Closes the reward screen once its show is over, and gives the keys back to the screen below.</summary>
    public void HideRewardUI()
    {
        if (rewardUI?.GetComponent<RewardUIController>() is not { } screen) return;
        screen.Close();
        if (rewardUI.ActiveSelf) return;
        SetActive(RewardCanvas, false);
        FocusScreenButton();
    }

    /// <summary>The modal canvas the reward screen lies on: up exactly while the screen is.</summary>
    private GameObject? RewardCanvas => rewardUI?.Transform.Parent?.GameObject;

    // ------------------------------------------------------------------ rewarded videos

    private void StartWatchForCoins()
    {
        StopRoutine(watchForCoinsRoutine);
        watchForCoinsRoutine = StartRoutine(ShowWatchForCoinsBtn());
    }

    /// <summary>Keeps the watch-for-coins button hidden until a video is ready, then offers it outside a run.</summary>
    public IEnumerator ShowWatchForCoinsBtn()
    {
        var poll = new WaitSeconds(WatchForCoinsPollSeconds);
        while (AdDisplayer.Instance?.CanShowRewardedAd() != true)
        {
            SetActive(watchRewardedAdBtn, false);
            yield return poll;
        }
        var state = GameManager.Instance?.GameState;
        if (AdDisplayer.Instance is { watchAdToEarnCoins: true } && state is not (GameState.Playing or GameState.PreGameOver))
        {
            SetActive(watchRewardedAdBtn, true);
            watchForCoinsAnimator?.SetTrigger(WatchForCoinsActivate);
        }
        else SetActive(watchRewardedAdBtn, false);
    }

    public void WatchRewardedAdToEarnCoin()
    {
        SetActive(watchRewardedAdBtn, false);
        FocusScreenButton();
        if (AdDisplayer.Instance is not { } ads) return;
        // Once per video: a skipped one must not leave a second handler behind for the next.
        AdDisplayer.CompleteRewardedAdToEarnCoins -= OnCompleteRewardedAdToEarnCoins;
        AdDisplayer.CompleteRewardedAdToEarnCoins += OnCompleteRewardedAdToEarnCoins;
        ads.ShowRewardedAdToEarnCoins();
    }

    public void OnCompleteRewardedAdToEarnCoins()
    {
        AdDisplayer.CompleteRewardedAdToEarnCoins -= OnCompleteRewardedAdToEarnCoins;
        if (AdDisplayer.Instance is { } ads) ShowRewardUI(ads.rewardedCoins);
    }

    /// <summary>
    /// The revival offer's video. Should the video not come on screen at all, the run does not wait in the
    /// offer forever: after <see cref="RevivalVideoStartTimeout"/> it ends as a skipped video would.
    /// </summary>
    public void WatchRewardedAdToRecover()
    {
        HideRevivalUI();
        if (AdDisplayer.Instance is not { } ads)
        {
            OnSkipRewardedAdToRecover();
            return;
        }
        DetachRevivalHandlers();
        AdDisplayer.CompleteRewardedAdToRecoverLostGame += OnCompleteRewardedAdToRecover;
        AdDisplayer.SkipedRewardedAdToRecoverLostGame += OnSkipRewardedAdToRecover;
        revivalHandlersAttached = true;
        ads.ShowRewardedAdToRecoverLostGame();
        StopRoutine(revivalVideoWatch);
        if (revivalHandlersAttached) revivalVideoWatch = StartRoutine(EndRunIfRevivalVideoNeverStarts());
    }

    private IEnumerator EndRunIfRevivalVideoNeverStarts()
    {
        yield return new WaitRealSeconds(RevivalVideoStartTimeout);
        if (revivalHandlersAttached && AdDisplayer.Instance is not { IsShowingRewardedAd: true })
        {
            Log.Info("UIManager: the revival video did not start; the run ends.");
            OnSkipRewardedAdToRecover();
        }
    }

    public void OnCompleteRewardedAdToRecover()
    {
        DetachRevivalHandlers();
        GameManager.Instance?.RevivalGame();
        HideRevivalUI();
    }

    public void OnSkipRewardedAdToRecover()
    {
        DetachRevivalHandlers();
        HideRevivalUI();
        EndGame();
    }

    private void DetachRevivalHandlers()
    {
        AdDisplayer.CompleteRewardedAdToRecoverLostGame -= OnCompleteRewardedAdToRecover;
        AdDisplayer.SkipedRewardedAdToRecoverLostGame -= OnSkipRewardedAdToRecover;
        revivalHandlersAttached = false;
        StopRoutine(revivalVideoWatch);
        revivalVideoWatch = null;
    }

    public void ButtonClickSound() => Utilities.ButtonClickSound();

    // ------------------------------------------------------------------ helpers

    /// <summary>Writes the run's result on a card as it is shown; it does not change while the card is up.</summary>
    private static void ShowResult(UiText? scoreText, UiText? bestText)
    {
        if (ScoreManager.Instance is not { } scores) return;
        if (scoreText is not null) scoreText.Text = scores.Score.ToString();
        if (bestText is not null) bestText.Text = "BEST " + scores.HighScore;
    }

    private static void SetActive(GameObject? target, bool active) => target?.SetActive(active);

    /// <summary>Gives the keys back to the main button of the screen that is up.</summary>
    private void FocusScreenButton() => Focus(playBtn is { ActiveInHierarchy: true } ? playBtn : restartBtn);

    /// <summary>Gives the keys to a screen's main button, ringed so Enter or Space is seen to press it.</summary>
    private void Focus(GameObject? button)
    {
        var control = button?.GetComponent<UiButton>();
        if (control is not null) World.Current.GetOrAddSystem<UiSystem>().SetFocus(control, showRing: true);
    }
}
