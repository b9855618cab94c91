namespace Velkar.Engine;

public enum LightType { Directional, Point }

/// <summary>
/// A light: directional (along its object's forward axis, everywhere) or point (at its position, fading to nothing at <see cref="Range"/>).
/// The backend adds <see cref="Color"/> × <see cref="Intensity"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public bool Enabled = true;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttachedToWorld() => RenderScene.Current.Add(this);
    internal override void OnDetachedFromWorld() => RenderScene.Current.Remove(this);
}
