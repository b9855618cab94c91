namespace Velkar.Kit.Ads;

/// <summary>
/// One placement of the local stand-in: a load takes the delay, then brings an ad with the fill rate or
/// starts over. An ad that is shown is used up; the next load starts when its show ends.
/// </summary>
internal sealed class AdLoader(AdTimings timings, Random fill)
{
    private enum State { Idle, Loading, Ready, Showing }

    private State state;
    private double readyAt;

    public void StartLoading(double now)
    {
        state = State.Loading;
        readyAt = now + timings.LoadDelay;
    }

    public bool IsReady(double now)
    {
        if (state == State.Loading && now >= readyAt)
        {
            // A load that came back empty is tried again, so a fill rate below 1 delays the next ad.
            if (fill.NextDouble() < timings.FillRate) state = State.Ready;
            else readyAt = now + timings.LoadDelay;
        }
        return state == State.Ready;
    }

    /// <summary>Takes the ready ad for a show; false when there is none.</summary>
    public bool Take(double now)
    {
        if (!IsReady(now)) return false;
        state = State.Showing;
        return true;
    }
}
