using Velkar.Engine;
using Velkar.Kit.Dialogs;

namespace Velkar.Game;

/// <summary>
/// Answers the kit's alerts as a player would: reads the one on screen for a moment, then presses its first button.
/// The moment is real time, since the low-performance alert all but stops game time while it is up.
/// </summary>
public sealed class AlertAnswerer
{
    public const double ReadSeconds = 1.0;

    private AlertDialog? seen;
    private double seenAt;

    /// <summary>Alerts answered with their first button.</summary>
    public int Answered { get; private set; }

    /// <summary>Reads, or once read answers, the alert on screen; returns it, or null when none is up.</summary>
    public AlertDialog? Answer()
    {
        var alert = EngineObject.FindObjectOfType<AlertDialog>();
        if (alert is null)
        {
            seen = null;
            return null;
        }
        if (!ReferenceEquals(alert, seen))
        {
            seen = alert;
            seenAt = Time.UnscaledTimeAsDouble;
        }
        else if (Time.UnscaledTimeAsDouble - seenAt >= ReadSeconds && alert.Buttons.Count > 0)
        {
            Answered++;
            alert.Buttons[0].OnClick.Invoke();
        }
        return alert;
    }
}
