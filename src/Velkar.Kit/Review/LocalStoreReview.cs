using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Kit.Review;

/// <summary>
/// The desktop's stand-in for the store's rating request: the game's own prompt (<see cref="ReviewPrompt"/>) with
/// five stars. It never nags: at most one prompt in a session, and none while another panel, an alert or an ad is
/// on screen. There is no store behind it, so a rating is only logged.
/// </summary>
public sealed class LocalStoreReview(Func<string>? appName = null) : IStoreReview
{
    private bool shownThisSession;

    /// <summary>The stars of the last rating given in this session, 0 for none.</summary>
    public int LastRating { get; private set; }

    public bool CanRequestReview =>
        !shownThisSession && World.HasCurrent && World.Current.GetOrAddSystem<UiSystem>().Modal is null;

    public bool RequestReview()
    {
        if (!CanRequestReview) return false;
        shownThisSession = true;
        Log.Info("Asking for a rating.");
        ReviewPrompt.Show(appName?.Invoke() ?? "this game", stars =>
        {
            LastRating = stars;
            Log.Info(stars > 0 ? $"Rated {stars} of 5 stars (kept on this computer: there is no store to send it to)." : "Rating put off.");
        });
        return true;
    }
}
