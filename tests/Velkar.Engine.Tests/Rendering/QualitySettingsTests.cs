/*
 * Checks that writes to the static QualitySettings raise Changed only on a real change, and that
 * out-of-range values are brought into range. Because the settings are static, each test opens a
 * TestHost first, which puts the defaults back and drops earlier listeners.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Rendering;

public class QualitySettingsTests
{
    [Fact]
    public void Settings_Changed_RaiseTheEventOnceEachAndStayInRange()
    {
        using var host = new TestHost();
        int raised = 0;
        QualitySettings.Changed += () => raised++;
        Assert.Equal(QualitySettings.High, QualitySettings.Level);

        QualitySettings.SetQualityLevel(0, applyExpensiveChanges: true);
        // Repeats the current level, so it is the one write of the four that raises nothing.
        QualitySettings.SetQualityLevel(0);
        QualitySettings.VSyncCount = 0;
        QualitySettings.AntiAliasing = 5;
        Assert.Equal(3, raised);
        Assert.Equal(QualitySettings.Low, QualitySettings.Level);
        Assert.True(QualitySettings.ExpensiveChangesPending);
        Assert.Equal(4, QualitySettings.AntiAliasing);

        QualitySettings.SetQualityLevel(7);
        Assert.Equal(QualitySettings.High, QualitySettings.Level);
    }

    [Fact]
    public void QualitySettings_InANewWorld_StartFromTheDefaultsWithoutOldListeners()
    {
        int raised = 0;
        using (new TestHost())
        {
            QualitySettings.Changed += () => raised++;
            QualitySettings.SetQualityLevel(0);
            QualitySettings.VSyncCount = 0;
        }
        using var host = new TestHost();
        Assert.Equal((1, 1, 0), (QualitySettings.Level, QualitySettings.VSyncCount, QualitySettings.AntiAliasing));
        QualitySettings.SetQualityLevel(0);
        // The level change in the second host is not counted, since the listener went with the
        // first world.
        Assert.Equal(2, raised);
    }
}
