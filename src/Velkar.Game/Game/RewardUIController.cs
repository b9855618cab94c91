using System.Collections;
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The reward screen: a gift box shakes, bursts open and the coins are counted up one by one, then credited
/// to the balance; a congratulation and a sunburst close the show. The daily reward and the coins of a
/// watched advertisement both go through it. The caller activates the screen before <see cref="Reward"/>.
/// </summary>
public sealed class RewardUIController : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public const string RewardTrigger = "Reward";
    public const float ShakeSeconds = 2f;
    public const float ShakeStepSeconds = 0.07f;
    public const float BurstSeconds = 0.15f;
    /// <summary>The burst's blend runs over this time but stops at <see cref="BurstSeconds"/>, three quarters of the way.</summary>
    public const float BurstBlendSeconds = 0.2f;
    public const float CountStepSeconds = 0.03f;
    public const float CreditPauseSeconds = 0.2f;
    public const float CelebrationSeconds = 3f;
    private const float SunburstDegreesPerSecond = 18f;
    private static readonly Vector3 BurstScale = new(20f);

    public Transform? animatedGiftBox;
    public GameObject? congratsText;
    public GameObject? sunburst;
    /// <summary>The coin amount display; its animator plays the trigger "Reward".</summary>
    public GameObject? reward;
    public UiText? rewardText;
    /// <summary>The screen's close button: it answers only once the show is over.</summary>
    public UiButton? closeButton;
    public bool isRewarding;

    private readonly WaitSeconds shakeStep = new(ShakeStepSeconds);
    private readonly WaitSeconds countStep = new(CountStepSeconds);

    protected override void Update()
    {
        // Dimmed (its disabled look) until the show is over, so the eye stays on the coins.
        if (closeButton is not null) closeButton.Interactable = !isRewarding;
        // The rays turn slowly behind the coins while they are shown.
        if (sunburst is { ActiveInHierarchy: true })
            sunburst.Transform.Rotate(new Vector3(0f, 0f, -SunburstDegreesPerSecond * Time.UnscaledDeltaTime));
    }

    // Leaving the screen (a scene load) ends the show; a later Reward must not be refused for it.
    protected override void OnDisable() => isRewarding = false;

    public void Reward(int rewardValue)
    {
        if (isRewarding) return;
        StartRoutine(CRPlayRewardAnim(rewardValue));
    }

    public void Close()
    {
        if (isRewarding) return;
        GameObject.SetActive(false);
    }

    private IEnumerator CRPlayRewardAnim(int rewardValue)
    {
        isRewarding = true;
        congratsText?.SetActive(false);
        reward?.SetActive(false);
        sunburst?.SetActive(false);
        animatedGiftBox?.GameObject.SetActive(true);

        double start = Time.TimeAsDouble;
        while (Time.TimeAsDouble - start < ShakeSeconds)
        {
            if (animatedGiftBox is { } box)
            {
                box.LocalEulerAngles = new Vector3(0f, 0f, Rng.Range(-10f, 10f));
                box.LocalScale = new Vector3(Rng.Range(0.9f, 1.3f), Rng.Range(0.9f, 1.3f), Rng.Range(0.9f, 1.3f));
            }
            yield return shakeStep;
        }

        start = Time.TimeAsDouble;
        var startScale = animatedGiftBox?.LocalScale ?? Vector3.One;
        while (Time.TimeAsDouble - start < BurstSeconds)
        {
            float blend = (float)(Time.TimeAsDouble - start) / BurstBlendSeconds;
            if (animatedGiftBox is { } box) box.LocalScale = Vector3.Lerp(startScale, BurstScale, blend);
            yield return null;
        }

        animatedGiftBox?.GameObject.SetActive(false);
        // A reward of nothing shows 0, not the count of the reward before it.
        if (rewardText is not null) rewardText.Text = "0";
        reward?.SetActive(true);

        var sound = SoundManager.Instance;
        for (int i = 1; i <= rewardValue; i++)
        {
            rewardText?.SetNumber(i);
            sound?.PlaySound(sound.tick);
            yield return countStep;
        }

        if (CoinManager.Instance is { } coins) coins.AddCoins(rewardValue);
        else Log.Error("RewardUIController: no CoinManager in the scene.");
        yield return new WaitSeconds(CreditPauseSeconds);

        sound?.PlaySound(sound.rewarded);
        congratsText?.SetActive(true);
        sunburst?.SetActive(true);
        reward?.GetComponent<UiAnimator>()?.SetTrigger(RewardTrigger);
        yield return new WaitSeconds(CelebrationSeconds);
        isRewarding = false;
    }
}
