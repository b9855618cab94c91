namespace Velkar.Engine;

/// <summary>
/// Screen effects a camera's picture goes through when the backend supports them: bloom and a vignette.
/// It sits on the camera's object (or on an object tagged "PostProcessObject"); destroying it turns the effects off.
/// </summary>
public sealed class PostProcessLayer : Component
{
    public const string PostProcessObjectTag = "PostProcessObject";

    public bool Enabled = true;
    public bool Bloom = true;
    /// <summary>Brightness above which pixels glow.</summary>
    public float BloomThreshold = 0.8f;
    public float BloomIntensity = 0.6f;
    public bool Vignette = true;
    /// <summary>Darkening at the corners, 0–1.</summary>
    public float VignetteIntensity = 0.3f;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttachedToWorld() => RenderScene.Current.Add(this);
    internal override void OnDetachedFromWorld() => RenderScene.Current.Remove(this);
}
