using System.Globalization;
using Velkar.Engine;

namespace Velkar.Kit.Ads;

/// <summary>
/// How the local ad stand-in behaves: how long a placement takes to load, how often a load brings an ad,
/// and how long its videos run. Read from the settings; a missing or unusable value keeps its default.
/// </summary>
public sealed record AdTimings
{
    public const string LoadDelayKey = "ads.loadDelay";
    public const string FillRateKey = "ads.fillRate";
    public const string RewardedSecondsKey = "ads.rewardedSeconds";
    public const string InterstitialSecondsKey = "ads.interstitialSeconds";
    public static readonly string[] SettingKeys = { LoadDelayKey, FillRateKey, RewardedSecondsKey, InterstitialSecondsKey };

    /// <summary>Real seconds from start-up, or from the end of a show, until a placement has its next ad.</summary>
    public float LoadDelay { get; init; } = 2f;

    /// <summary>Share of loads that bring an ad (0 to 1); a load without one is tried again after the delay.</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>Real seconds a rewarded video runs before its reward is earned.</summary>
    public float RewardedSeconds { get; init; } = 5f;

    /// <summary>Real seconds an interstitial stays before it can be closed.</summary>
    public float InterstitialSeconds { get; init; } = 3f;

    public static AdTimings From(Settings settings)
    {
        var d = new AdTimings();
        return new AdTimings
        {
            LoadDelay = Read(settings, LoadDelayKey, d.LoadDelay, 0f, 600f),
            FillRate = Read(settings, FillRateKey, d.FillRate, 0f, 1f),
            RewardedSeconds = Read(settings, RewardedSecondsKey, d.RewardedSeconds, 0.5f, 120f),
            InterstitialSeconds = Read(settings, InterstitialSecondsKey, d.InterstitialSeconds, 0.5f, 120f),
        };
    }

    private static float Read(Settings settings, string key, float fallback, float min, float max)
    {
        if (settings.Get(key) is not { } text) return fallback;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) && value >= min && value <= max)
            return value;
        Log.Warning($"Setting {key} = \"{text}\" is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }
}
