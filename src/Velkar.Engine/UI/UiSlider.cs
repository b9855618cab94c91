using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// A horizontal bar with a value between <see cref="minValue"/> and <see cref="maxValue"/> (0–1 by default),
/// always kept in range. Dragging along it or the arrow keys while focused change it and raise
/// <see cref="onValueChanged"/>. A display-only bar (a countdown, a meter) is a slider that is not interactable.
/// It draws itself: a rounded track, a glowing fill and a round handle.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    public float minValue;
    public float maxValue = 1f;
    [Tuned] private float currentValue;
    public UiEvent<float> onValueChanged = new();

    /// <summary>Share of the range one arrow press moves.</summary>
    public float keyStep = 0.1f;

    public Color trackColor = UiTheme.PanelEdge;
    public Color fillColor = UiTheme.Cyan;
    public Color handleColor = UiTheme.Text;
    public bool showHandle = true;

    public float Value
    {
        get => currentValue;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0–1.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (currentValue - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    private void Set(float newValue, bool notify)
    {
        float clamped = maxValue > minValue ? Math.Clamp(newValue, minValue, maxValue) : minValue;
        if (clamped == currentValue) return;
        currentValue = clamped;
        if (notify) onValueChanged.Invoke(currentValue);
    }

    internal override void PointerDown(Vector2 position) => DragTo(position);
    internal override void PointerDrag(Vector2 position) => DragTo(position);

    private void DragTo(Vector2 position)
    {
        var r = ScreenRect;
        if (r.Width > 0f) NormalizedValue = (position.X - r.X) / r.Width;
    }

    internal override bool Step(int dx, int dy)
    {
        if (dx == 0) return false;
        NormalizedValue += dx * keyStep;
        return true;
    }

    internal override void Paint(IUiPainter painter, UiSystem ui, float alpha)
    {
        var r = ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        float trackHeight = showHandle ? r.Height * 0.45f : r.Height;
        var track = new ScreenRect(r.X, r.Center.Y - trackHeight * 0.5f, r.Width, trackHeight);
        float radius = trackHeight * 0.5f;
        painter.FillRect(track, radius, Fade(trackColor, alpha));

        float t = NormalizedValue;
        if (t > 0f)
        {
            var fill = track with { Width = Math.Max(track.Width * t, Math.Min(track.Width, trackHeight)) };
            painter.Glow(fill, radius, trackHeight * 0.8f, Fade(fillColor, alpha * 0.35f));
            painter.FillRect(fill, radius, Fade(fillColor, alpha));
        }
        if (showHandle)
        {
            float d = r.Height;
            var knob = new ScreenRect(r.X + r.Width * t - d * 0.5f, r.Y, d, d);
            painter.Glow(knob, d * 0.5f, d * 0.3f, Fade(UiTheme.Shadow, alpha));
            painter.FillRect(knob, d * 0.5f, Fade(handleColor * StateTint, alpha));
        }
    }

    private static Color Fade(Color c, float alpha) => c with { A = c.A * alpha };

    protected internal override void OnCopied(Component source)
    {
        onValueChanged = new UiEvent<float>();
        onValueChanged.CopyListenersFrom(((UiSlider)source).onValueChanged);
    }
}
