using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// When the next free coin reward may be taken — a fixed interval after the last claim, on the device clock —
/// and how large it is.
/// </summary>
public sealed class DailyRewardController : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public const string NextRewardTimePPK = "TAVOR_NEXT_DAILY_REWARD_TIME";

    internal static DailyRewardController? instance;

    public static DailyRewardController? Instance => instance;

    /// <summary>Stops the daily-reward button from being refreshed and keeps the call that shows it from acting.</summary>
    public bool disable;
    public int rewardIntervalHours = 6;
    public int rewardIntervalMinutes;
    public int rewardIntervalSeconds;
    public int minRewardValue = 20;
    /// <summary>Largest reward drawn, inclusive.</summary>
    public int maxRewardValue = 50;

    public DateTime NextRewardTime => GetNextRewardTime();

    /// <summary>
    /// Time left until the next reward; negative once it has passed. Measured between instants, so a change of
    /// the clocks in between neither adds nor takes an hour.
    /// </summary>
    public TimeSpan TimeUntilReward => NextRewardTime.ToUniversalTime() - GameClock.UtcNow;

    private TimeSpan Interval => new(rewardIntervalHours, rewardIntervalMinutes, rewardIntervalSeconds);

    protected override void Awake() => Singleton.ClaimFirst(ref instance, this, removeCopyAtFrameEnd: true);

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    public bool CanRewardNow() => TimeUntilReward <= TimeSpan.Zero;

    public int GetRandomReward() => Rng.Range(minRewardValue, maxRewardValue + 1);

    /// <summary>The next reward is due one interval from now, not from the previous due time.</summary>
    public void ResetNextRewardTime() => StoreNextRewardTime(GameClock.ToLocal(GameClock.UtcNow + Interval));

    public void StoreNextRewardTime(DateTime time) => Utilities.StoreTime(NextRewardTimePPK, time);

    /// <summary>The stored next reward time; now when none is stored (a first launch can claim at once) or it is unreadable.</summary>
    public DateTime GetNextRewardTime() => Utilities.GetTime(NextRewardTimePPK, GameClock.Now);
}
