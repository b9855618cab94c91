namespace Velkar.Kit.Review;

/// <summary>The store's own request for a rating, which decides for itself when it may be shown.</summary>
public interface IStoreReview
{
    /// <summary>Whether a request may be shown now, by the service's own conditions.</summary>
    bool CanRequestReview { get; }

    /// <summary>Shows the request; false when the service declined to show it after all.</summary>
    bool RequestReview();
}
