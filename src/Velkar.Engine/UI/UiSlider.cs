using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// A horizontal bar with a value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0–1 by default),
/// always kept in range. Dragging along it or the arrow keys while focused change it and raise
/// <see cref="OnValueChanged"/>. A display-only bar (a countdown, a meter) is a slider that is not interactable.
/// It draws itself: a rounded track, a glowing fill and a round handle.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    public float MinValue;
    public float MaxValue = 1f;
    [Tuned] private float currentValue;
    public UiEvent<float> OnValueChanged = new();

    /// <summary>Share of the range one arrow press moves.</summary>
    public float KeyStep = 0.1f;

    public Color TrackColor = UiTheme.PanelEdge;
    public Color FillColor = UiTheme.Cyan;
    public Color HandleColor = UiTheme.Text;
    public bool ShowHandle = true;

    public float Value
    {
        get => currentValue;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0–1.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (currentValue - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    private void Set(float newValue, bool notify)
    {
        float clamped = MaxValue > MinValue ? Math.Clamp(newValue, MinValue, MaxValue) : MinValue;
        if (clamped == currentValue) return;
        currentValue = clamped;
        if (notify) OnValueChanged.Invoke(currentValue);
    }

    internal override void PointerDown(Vector2 position) => DragTo(position);
    internal override void PointerDrag(Vector2 position) => DragTo(position);

    private void DragTo(Vector2 position)
    {
        var r = Rect;
        if (r.Width > 0f) NormalizedValue = (position.X - r.X) / r.Width;
    }

    internal override bool Step(int dx, int dy)
    {
        if (dx == 0) return false;
        NormalizedValue += dx * KeyStep;
        return true;
    }

    internal override void Paint(IUiPainter painter, UiSystem ui, float alpha)
    {
        var r = Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        float trackHeight = ShowHandle ? r.Height * 0.45f : r.Height;
        var track = new Rect(r.X, r.Center.Y - trackHeight * 0.5f, r.Width, trackHeight);
        float radius = trackHeight * 0.5f;
        painter.FillRect(track, radius, Fade(TrackColor, alpha));

        float t = NormalizedValue;
        if (t > 0f)
        {
            var fill = track with { Width = Math.Max(track.Width * t, Math.Min(track.Width, trackHeight)) };
            painter.Glow(fill, radius, trackHeight * 0.8f, Fade(FillColor, alpha * 0.35f));
            painter.FillRect(fill, radius, Fade(FillColor, alpha));
        }
        if (ShowHandle)
        {
            float d = r.Height;
            var knob = new Rect(r.X + r.Width * t - d * 0.5f, r.Y, d, d);
            painter.Glow(knob, d * 0.5f, d * 0.3f, Fade(UiTheme.Shadow, alpha));
            painter.FillRect(knob, d * 0.5f, Fade(HandleColor * StateTint, alpha));
        }
    }

    private static Color Fade(Color c, float alpha) => c with { A = c.A * alpha };

    protected internal override void OnCopied(Component source)
    {
        OnValueChanged = new UiEvent<float>();
        OnValueChanged.CopyListenersFrom(((UiSlider)source).OnValueChanged);
    }
}
