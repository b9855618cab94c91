using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>The in-run display of <see cref="UIManager"/>: score, best and coin texts, the row of hearts and the combo meter.</summary>
public sealed partial class UIManager
{
    /// <summary>Raised with the length of a combo chain when it ends.</summary>
    public static event Action<int> ComboFinished = static _ => { };

    public UiText? coinText;
    /// <summary>Heart icons, index 0 first; at least as many as the car's full health.</summary>
    public GameObject[] hearts = Array.Empty<GameObject>();
    public GameObject? comboParentObject;
    public UiSlider? comboSlider;
    public UiText? comboHeaderText;
    public UiText? comboMultiplierText;
    /// <summary>Seconds allowed for the next wreck at the start of a chain.</summary>
    public float comboTimeWindowMaxLength = 5f;
    public int comboCount;
    public bool comboActive;
    public float comboTimeWindowAdjusted = 5f;
    public float comboTimeWindowAdjustedMax;
    public int currentHeartIndex;
    public int startHeartIndex;

    private UiAnimator? comboAnimator;
    private UiGroup? comboLook;
    private int shownCoins = -1;
    private int shownCombo = -1;
    private string comboText = "";

    public const string ComboBumpTrigger = "Bump";
    // The slider runs in floats: what is left of a window is "nothing" within this much.
    private const float ComboEmpty = 1e-5f;

    /// <summary>The score, best and coin texts follow their managers; a number is formatted again only when it changed.</summary>
    private void UpdateHudTexts()
    {
        if (ScoreManager.Instance is { } scores)
        {
            ShowNumber(score, scores.Score, ref shownScore);
            ShowNumber(bestScore, scores.HighScore, ref shownBest);
        }
        if (CoinManager.Instance is { } coins) ShowNumber(coinText, coins.Coins, ref shownCoins);
    }

    private static void ShowNumber(UiText? text, int value, ref int shown)
    {
        if (text is null || value == shown) return;
        shown = value;
        text.SetNumber(value);
    }

    public void OnScoreUpdated(int newScore) => scoreAnimator?.SetTrigger(NewScoreState);

    /// <summary>The heart row starts full for the car about to drive.</summary>
    public void InitializeBeforePlay()
    {
        int full = GameManager.Instance?.playerController?.playerHealth ?? hearts.Length;
        currentHeartIndex = startHeartIndex = Math.Clamp(full, 1, Math.Max(1, hearts.Length)) - 1;
    }

    /// <summary>The row as the car starts: a heart in each slot up to its full health, no slots beyond.</summary>
    private void ShowFullHearts()
    {
        for (int i = 0; i < hearts.Length; i++)
        {
            SetActive(SlotOf(hearts[i]), i <= startHeartIndex);
            SetActive(hearts[i], i <= startHeartIndex);
        }
    }

    private void HideHearts()
    {
        foreach (var heart in hearts) SetActive(heart, false);
    }

    /// <summary>The menus show no heart row at all, not even the empty slots.</summary>
    private void HideHeartRow()
    {
        foreach (var heart in hearts) SetActive(SlotOf(heart), false);
        HideHearts();
    }

    /// <summary>The dim outline a heart sits in, if it has one: the heart's parent, unless that is a screen.</summary>
    private GameObject? SlotOf(GameObject? heart) =>
        heart?.Transform.Parent?.GameObject is { } parent && parent != mainCanvas ? parent : null;

    public void OnPlayerTakeDamage(int amount)
    {
        for (int i = 0; i < amount; i++)
        {
            if (currentHeartIndex < hearts.Length) SetActive(hearts[currentHeartIndex], false);
            currentHeartIndex--;
            if (currentHeartIndex < 0)
            {
                currentHeartIndex = 0;
                return;
            }
        }
    }

    public void OnPlayerGainHealth(int amount)
    {
        for (int i = 0; i < amount && currentHeartIndex < startHeartIndex; i++)
        {
            currentHeartIndex++;
            if (currentHeartIndex < hearts.Length) SetActive(hearts[currentHeartIndex], true);
        }
    }

    public void OnPlayerDied() => HideHearts();

    /// <summary>Shows hearts 0 to the car's current health − 1.</summary>
    public void UpdateHealth()
    {
        int health = GameManager.Instance?.playerController?.currentHealth ?? 0;
        for (int i = 0; i < hearts.Length; i++) SetActive(hearts[i], i < health);
    }

    /// <summary>A chaser was wrecked: starts a chain or adds to it, and gives the next wreck a fresh window.</summary>
    public void OnEnemyDeathActivateComboMeter()
    {
        if (comboParentObject is not { ActiveSelf: true })
        {
            comboCount = 0;
            comboActive = true;
            comboTimeWindowAdjusted = comboTimeWindowAdjustedMax = comboTimeWindowMaxLength;
            comboSlider?.SetValueWithoutNotify(1f);
            if (comboLook is not null) comboLook.Alpha = 1f;
            SetActive(comboParentObject, true);
        }
        comboCount++;
        ShowComboCount();
        comboAnimator?.SetTrigger(ComboBumpTrigger);
        // Every sixth wreck of a chain takes a second off the window.
        comboTimeWindowAdjusted = comboTimeWindowAdjustedMax = comboTimeWindowMaxLength - comboCount / 6;
    }

    private void ShowComboCount()
    {
        if (comboMultiplierText is null) return;
        if (shownCombo != comboCount)
        {
            shownCombo = comboCount;
            comboText = "x" + comboCount;
        }
        comboMultiplierText.Text = comboText;
    }

    public void ComboUITimeCounter()
    {
        comboTimeWindowAdjusted -= Time.DeltaTime;
        float left = comboTimeWindowAdjustedMax > 0f ? Math.Clamp(comboTimeWindowAdjusted / comboTimeWindowAdjustedMax, 0f, 1f) : 0f;
        comboSlider?.SetValueWithoutNotify(left);
        if (left > ComboEmpty) return;
        ComboFinished(comboCount);
        DisableComboMeter();
    }

    public void DisableComboMeter()
    {
        SetActive(comboParentObject, false);
        comboActive = false;
    }

    /// <summary>Under the game-over card a chain still running counts on to its end unseen.</summary>
    private void HideComboMeterLook()
    {
        if (comboLook is not null) comboLook.Alpha = 0f;
    }

    /// <summary>A run ending on the revival offer announces the chain it held, also one already announced.</summary>
    private void CloseComboForRevivalOffer()
    {
        if (comboCount <= 0) return;
        ComboFinished(comboCount);
        DisableComboMeter();
    }
}
