/*
 * Checks the view that shows achievements and leaderboards for a LocalGameService. SignedIn builds
 * a service over a profile folder inside the host's data folder, so services made on one host
 * share their saved scores. The tests open the view through the service, fetch it from
 * GameServiceView.Open, and read its rows, pages and layout after stepping frames. Taps and keys
 * go through the host, as a player's would.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Ads;
using Velkar.Kit.GameService;
using Velkar.Testing;

namespace Velkar.Kit.Tests.GameService;

public sealed class GameServiceViewTests
{
    /// <summary>
    /// Seventeen entries fill two pages of six and leave five on a third. Only "Feat 2" has a
    /// target, 10, so it can show progress such as "7 / 10".
    /// </summary>
    private static readonly AchievementDefinition[] Catalogue = Enumerable.Range(1, 17)
        .Select(i => new AchievementDefinition($"Feat {i}", $"Do thing {i}.", i == 2 ? 10 : 0)).ToArray();

    /// <summary>
    /// Pass a host to add another profile to the same world and folder; otherwise a new one is
    /// made, which the caller must dispose. The step after SignIn lets the automatic sign-in finish
    /// before the service is used.
    /// </summary>
    private static (TestHost Host, LocalGameService Service) SignedIn(string profile = LocalGameService.DefaultProfile, TestHost? host = null)
    {
        host ??= new TestHost();
        var service = new LocalGameService(ProfileStore.InFolder(Path.Combine(host.DataFolder, "data")), Catalogue, SignInMode.Automatic, profile);
        service.SignIn();
        host.Step();
        return (host, service);
    }

    /// <summary>
    /// Gives window pixels, the space host.Tap works in. The component must have a UiRect that a
    /// stepped frame has already laid out.
    /// </summary>
    private static Vector2 CentreOf(Component c) => c.GetComponent<UiRect>()!.Rect.Center;

    [Fact]
    public void Achievements_ShowLockedUnlockedWithDateAndProgress_PagesTurnAndEscapeGivesTheKeysBack()
    {
        var (host, service) = SignedIn();
        using var _ = host;
        var screen = UiBuild.Button(UiBuild.Canvas("Screen").GameObject, "AchievementBtn", "AWARDS");
        var ui = host.World.GetOrAddSystem<UiSystem>();
        host.Step();
        ui.SetFocus(screen, showRing: true);
        service.UnlockAchievement("Feat 1");
        service.ReportProgress("Feat 2", 7);
        service.ShowAchievementsUI();
        host.Step();

        var view = GameServiceView.Open!;
        Assert.Equal("1 of 17 unlocked", view.Summary);
        Assert.StartsWith("UNLOCKED ", view.Rows[0].Status);
        Assert.Contains(DateTime.Now.Year.ToString(), view.Rows[0].Status);
        Assert.Equal(("Do thing 2.", "7 / 10"), (view.Rows[1].Detail, view.Rows[1].Status));
        Assert.Equal("LOCKED", view.Rows[2].Status);
        // Page counts from 0, so the first of three pages is 0 and has no previous one to turn to.
        // Two taps on Next lead to page 2, where Next is disabled in turn.
        Assert.Equal((0, 3), (view.Page, view.PageCount));
        Assert.False(view.PrevButton.IsInteractable);

        host.Tap(CentreOf(view.NextButton));
        host.Tap(CentreOf(view.NextButton));
        Assert.Equal(2, view.Page);
        Assert.False(view.NextButton.IsInteractable);
        // The last page shows the five left; the empty slots are hidden.
        Assert.Equal(5, view.GameObject.GetComponentsInChildren<UiText>().Count(t => t.GameObject.Name == "Name" && t.GameObject.ActiveInHierarchy));

        host.QuickKeyTap(Key.Escape);
        host.Step(2);
        Assert.Null(GameServiceView.Open);
        Assert.Same(screen, ui.Focused);
        Assert.True(screen.HasFocusRing);
    }

    [Fact]
    public void Leaderboard_RanksTheLocalProfiles_AndOpensAtThePlayersRowMarked()
    {
        using var host = new TestHost();
        for (int i = 0; i < 8; i++)
        {
            var (_, other) = SignedIn("P" + i, host);
            other.ReportScore(1000 - i * 100, "Board");
            // The next SignedIn opens its own store on this folder before it steps a frame, so the
            // score has to be on disk by now.
            other.Store.Flush();
        }
        // P6 signs in again without reporting anything. Its rank comes from the saved score 1000 -
        // 6 × 100 = 400, which six profiles beat.
        var (_, me) = SignedIn("P6", host);
        me.ShowLeaderboardUI("Board");
        host.Step();

        var view = GameServiceView.Open!;
        Assert.Equal("Your rank: 7 of 8", view.Summary);
        // Rank 7 is the first row after a page of six, so the view opens on page 1. Rows still
        // covers the whole board, which is why Rows[0] below is the leader and not the first row
        // of the open page.
        Assert.Equal(1, view.Page);
        var marked = Assert.Single(view.Rows, r => r.Marked);
        Assert.Equal(("#7  P6", "400"), (marked.Name, marked.Status));
        Assert.Equal("#1  P0", view.Rows[0].Name);

        host.KeyDown(Key.Enter);
        host.Step();
        host.KeyUp(Key.Enter);
        host.Step(2);
        Assert.Null(GameServiceView.Open);
    }

    [Fact]
    public void NotSignedIn_OpensNoView()
    {
        using var host = new TestHost();
        // Manual mode, and SignIn is not called, so both requests below come from a player who is
        // not signed in.
        var service = new LocalGameService(ProfileStore.InFolder(Path.Combine(host.DataFolder, "data")), Catalogue, SignInMode.Manual);
        service.ShowAchievementsUI();
        service.ShowLeaderboardUI("Board");
        host.Step();
        Assert.Null(GameServiceView.Open);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 900)]
    [InlineData(1920, 1080)]
    public void TheView_FitsTheWindowAboveTheBanner_WithTextLargeEnoughToRead(int width, int height)
    {
        var (host, service) = SignedIn();
        using var _ = host;
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        // The banner is opened before the view, which has to keep its card above the banner's
        // strip. Y grows upwards, so the card's Min.Y is its bottom edge.
        var banner = BannerOverlay.Open("test");
        service.ShowAchievementsUI();
        host.Step(2);

        var view = GameServiceView.Open!;
        var card = view.Transform.Find("Veil")!.Find("Card")!.GameObject.GetComponent<UiRect>()!.Rect;
        Assert.InRange(card.Min.X, 0f, width);
        Assert.InRange(card.Max.X, 0f, width);
        Assert.InRange(card.Min.Y, 0f, height);
        Assert.InRange(card.Max.Y, 0f, height);
        var strip = banner.Transform.Find("Strip")!.GameObject.GetComponent<UiRect>()!.Rect;
        Assert.True(card.Min.Y >= strip.Max.Y, $"the card's bottom at {card.Min.Y} px is behind the banner, whose top is at {strip.Max.Y} px");
        foreach (var text in view.GameObject.GetComponentsInChildren<UiText>().Where(t => t.GameObject.ActiveInHierarchy))
        {
            var rect = text.GetComponent<UiRect>()!;
            // Font size is in canvas units; times the pixels per unit it gives the height on
            // screen, which must reach 14 pixels even in the narrow window.
            Assert.True(text.FontSize * rect.PixelsPerUnit.Y >= 14f, $"{text.GameObject.Name} is {text.FontSize * rect.PixelsPerUnit.Y} px");
            Assert.True(rect.Rect.Min.X >= card.Min.X - 0.5f && rect.Rect.Max.X <= card.Max.X + 0.5f, $"{text.GameObject.Name} leaves the card");
        }
    }
}
