using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;
using static Velkar.Game.Tests.UI.SceneScreens;

namespace Velkar.Game.Tests.UI;

/// <summary>
/// The screens a player may leave up for as long as they like: once a screen has settled, its frames allocate nothing,
/// so the collector never runs under an idle menu. A label that shows a changing number or countdown is what used to
/// break this, one string a frame or a second.
/// </summary>
public sealed class ScreenAllocationTests
{
    public enum Screen { StartCountingDown, GarageCarTooDear, RewardCounted, Settings }

    private static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(Screen.StartCountingDown)]
    [InlineData(Screen.GarageCarTooDear)]
    [InlineData(Screen.RewardCounted)]
    [InlineData(Screen.Settings)]
    public void Screen_LeftUp_ItsFramesAllocateNothing(Screen screen)
    {
        GameClock.Set(Noon);
        using var host = new GameTestHost();
        host.Step(2);
        // The daily reward is hours away: the start screen's button counts down to it.
        DailyRewardController.Instance!.ResetNextRewardTime();
        switch (screen)
        {
            case Screen.GarageCarTooDear:
                Ui.ShowCharacterSelectionScene();
                host.Step();
                // The next car costs more than the player has: its price and "NEED … MORE" are shown.
                CharacterScroller.Instance!.StepBy(1);
                break;
            case Screen.RewardCounted:
                Ui.ShowRewardUI(30);
                break;
            case Screen.Settings:
                Ui.ShowSettingsUI();
                break;
        }
        // Snaps, counts and fades run out; every label has been drawn at its longest once.
        host.StepSeconds(4f);

        var allocating = new List<(int frame, long bytes)>();
        for (int i = 1; i <= 240; i++)
        {
            // A quarter of a second a frame, so the countdown shows a new second every four frames.
            GameClock.Set(Noon.AddSeconds(i * 0.25));
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) allocating.Add((i, bytes));
        }
        Assert.Empty(allocating);
    }
}
