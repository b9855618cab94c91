/*
 * Checks the review prompt that LocalStoreReview puts up and what each way of leaving it does.
 * RequestReview opens the prompt only if CanRequestReview allows it, which it does not while
 * another panel is up. Pressing a star stores the rating and brings a thank-you alert; Escape
 * closes the prompt with neither.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Dialogs;
using Velkar.Kit.Review;
using Velkar.Testing;

namespace Velkar.Kit.Tests.Review;

public sealed class LocalStoreReviewTests
{
    private static Vector2 CentreOf(Component c) => c.GetComponent<UiRect>()!.Rect.Center;

    [Fact]
    public void Prompt_StarPressed_RatesThanksAndNeverAsksAgainThisSession()
    {
        using var host = new TestHost();
        var review = new LocalStoreReview(() => "Velkar");
        host.Step();
        Assert.True(review.CanRequestReview);
        Assert.True(review.RequestReview());
        host.Step();
        var prompt = EngineObject.FindObjectOfType<ReviewPrompt>()!;
        Assert.Equal("Enjoying Velkar?", prompt.Title);
        Assert.Equal(ReviewPrompt.Stars, prompt.StarButtons.Count);

        // Buttons are indexed from 0, so index 3 is the fourth star and gives a rating of 4.
        host.Tap(CentreOf(prompt.StarButtons[3]));
        Assert.Equal(4, review.LastRating);
        Assert.True(prompt.IsDestroyed);
        host.Step();
        Assert.Equal("Thank you!", EngineObject.FindObjectOfType<AlertDialog>()!.Title);

        Assert.False(review.CanRequestReview);
        Assert.False(review.RequestReview());
    }

    [Fact]
    public void Prompt_EscapePutsItOff_AndNoneIsShownOverAnotherPanel()
    {
        using var host = new TestHost();
        var review = new LocalStoreReview();
        AlertDialog.Show("", "Something else is up.");
        host.Step();
        Assert.False(review.CanRequestReview);
        Assert.False(review.RequestReview());

        // Once Escape has closed the alert, the same review object accepts the request it has just
        // refused.
        host.QuickKeyTap(Key.Escape);
        host.Step(2);
        Assert.True(review.RequestReview());
        host.Step();
        var prompt = EngineObject.FindObjectOfType<ReviewPrompt>()!;
        // No name function was passed to the constructor, so the title falls back to "this game".
        Assert.Equal("Enjoying this game?", prompt.Title);
        host.QuickKeyTap(Key.Escape);
        host.Step();
        Assert.True(prompt.IsDestroyed);
        // 0 means that no rating was given.
        Assert.Equal(0, review.LastRating);
        Assert.Null(EngineObject.FindObjectOfType<AlertDialog>());
    }
}
