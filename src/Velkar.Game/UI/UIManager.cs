using System.Collections;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The interface of the game scene: switches the start screen, the in-run layout, the end-of-run panel and
/// the game-over screen with the game state, keeps the score texts up to date and answers the buttons.
/// There is one per game scene; others find it by searching the scene.
/// </summary>
public sealed class UIManager : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    /// <summary>Game time between the end of a run and the panel that follows it.</summary>
    public const float ScreenDelaySeconds = 2f;
    public const float RestartDelaySeconds = 0.2f;
    public const string NewScoreState = "NewScore";
    public const string DailyRewardActivate = "activate";
    public const string DailyRewardDeactivate = "deactivate";
    public const string GrabRewardText = "GRAB YOUR REWARD!";

    public GameObject? mainCanvas;
    public GameObject? header;
    public GameObject? title;
    public GameObject? newBestScore;
    public GameObject? playBtn;
    public GameObject? restartBtn;
    public GameObject? menuButtons;
    /// <summary>Shown after a wreck that may still be revived; for now it offers ending the run.</summary>
    public GameObject? revivalUI;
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

    public GameObject? dailyRewardBtn;
    public UiText? dailyRewardBtnText;
    /// <summary>The reward screen, carrying its <see cref="RewardUIController"/>.</summary>
    public GameObject? rewardUI;

    private UiAnimator? scoreAnimator;
    private UiAnimator? dailyRewardAnimator;
    private int shownScore = -1;
    private int shownBest = -1;

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated += OnScoreUpdated;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated -= OnScoreUpdated;
    }

    protected override void Start()
    {
        InitializeValue();
        Reset();
        ShowStartUI();
    }

    protected override void Update()
    {
        if (ScoreManager.Instance is not { } scores) return;
        // The texts follow the manager every frame; a number is formatted again only when it changed.
        ShowNumber(score, scores.Score, ref shownScore);
        ShowNumber(bestScore, scores.HighScore, ref shownBest);
        RefreshDailyRewardBtn();
        ShowSaveNotice();
    }

    /// <summary>The daily-reward button says whether the reward is ready, or counts down to it.</summary>
    private void RefreshDailyRewardBtn()
    {
        if (DailyRewardController.Instance is not { disable: false } daily || dailyRewardBtn is not { ActiveInHierarchy: true }) return;
        if (daily.CanRewardNow())
        {
            if (dailyRewardBtnText is not null) dailyRewardBtnText.Text = GrabRewardText;
            dailyRewardAnimator?.SetTrigger(DailyRewardActivate);
            return;
        }
        var left = daily.TimeUntilReward;
        if (dailyRewardBtnText is not null) dailyRewardBtnText.Text = $"REWARD IN {left.Hours:00}:{left.Minutes:00}:{left.Seconds:00}";
        dailyRewardAnimator?.SetTrigger(DailyRewardDeactivate);
    }

    private void ShowSaveNotice()
    {
        if (saveNotice is null) return;
        bool show = Prefs.SaveProblem is not null && playBtn is { ActiveSelf: true };
        if (show == saveNotice.GameObject.ActiveSelf) return;
        if (show) saveNotice.Text = $"Progress is not being saved. The log says why: {UserPaths.Current.LogFile}";
        saveNotice.GameObject.SetActive(show);
    }

    private static void ShowNumber(UiText? text, int value, ref int shown)
    {
        if (text is null || value == shown) return;
        shown = value;
        text.Text = value.ToString();
    }

    public void InitializeValue()
    {
        scoreAnimator = score?.GetComponent<UiAnimator>();
        dailyRewardAnimator = dailyRewardBtn?.GetComponent<UiAnimator>();
    }

    /// <summary>The base layout: every screen hidden but the main canvas.</summary>
    public void Reset()
    {
        SetActive(revivalUI, false);
        SetActive(mainCanvas, true);
        SetActive(header, false);
        SetActive(title, false);
        SetActive(score?.GameObject, false);
        SetActive(newBestScore, false);
        SetActive(playBtn, false);
        SetActive(menuButtons, false);
        SetActive(dailyRewardBtn, false);
        SetActive(startHint, false);
        SetActive(gameOverUI, false);
    }

    public void ShowStartUI()
    {
        SetActive(header, true);
        SetActive(title, true);
        SetActive(playBtn, true);
        SetActive(menuButtons, true);
        SetActive(startHint, true);
        SetActive(dailyRewardBtn, true);
        if (GameManager.GameCount == 0) ShowDailyRewardBtn();
        SetActive(restartBtn, false);
        SetActive(revivalUI, false);
        Focus(playBtn);
    }

    public void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            case GameState.Playing:
                ShowGameUI();
                break;
            case GameState.PreGameOver:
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

    /// <summary>The in-run layout: header and score, nothing of the menus.</summary>
    public void ShowGameUI()
    {
        SetActive(header, true);
        SetActive(title, false);
        SetActive(score?.GameObject, true);
        SetActive(playBtn, false);
        SetActive(menuButtons, false);
        SetActive(startHint, false);
        SetActive(dailyRewardBtn, false);
        SetActive(revivalUI, false);
        SetActive(gameOverUI, false);
    }

    public void ShowRevivalUI()
    {
        ShowResult(revivalScoreText, revivalBestText);
        SetActive(revivalUI, true);
        Focus(endRunBtn);
    }

    public void HideRevivalUI() => SetActive(revivalUI, false);

    public void ShowGameOverUI()
    {
        var scores = ScoreManager.Instance;
        SetActive(header, true);
        SetActive(title, false);
        SetActive(score?.GameObject, true);
        SetActive(newBestScore, scores is { HasNewHighScore: true });
        SetActive(playBtn, false);
        SetActive(restartBtn, true);
        SetActive(menuButtons, true);
        SetActive(dailyRewardBtn, true);
        SetActive(revivalUI, false);
        ShowDailyRewardBtn();
        ShowResult(finalScoreText, finalBestText);
        SetActive(gameOverUI, true);
        Focus(restartBtn);
    }

    public void OnScoreUpdated(int newScore) => scoreAnimator?.SetTrigger(NewScoreState);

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

    public void RestartGame()
    {
        if (GameManager.Instance is { } game) game.RestartGame(RestartDelaySeconds);
        else Log.Error("UIManager: no GameManager in the scene.");
    }

    public void ShowDailyRewardBtn()
    {
        if (DailyRewardController.Instance is { disable: false }) SetActive(dailyRewardBtn, true);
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
        Focus(playBtn is { ActiveInHierarchy: true } ? playBtn : restartBtn);
    }

    public void ButtonClickSound()
    {
        if (SoundManager.Instance is { } sound) sound.PlaySound(sound.button);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Writes the run's result on a card as it is shown; it does not change while the card is up.</summary>
    private static void ShowResult(UiText? scoreText, UiText? bestText)
    {
        if (ScoreManager.Instance is not { } scores) return;
        if (scoreText is not null) scoreText.Text = scores.Score.ToString();
        if (bestText is not null) bestText.Text = "BEST " + scores.HighScore;
    }

    private static void SetActive(GameObject? target, bool active) => target?.SetActive(active);

    /// <summary>Gives the keys to the screen's main button, so Enter or Space presses it.</summary>
    private void Focus(GameObject? button)
    {
        var control = button?.GetComponent<UiButton>();
        if (control is not null) World.Current.GetOrAddSystem<UiSystem>().SetFocus(control);
    }
}
