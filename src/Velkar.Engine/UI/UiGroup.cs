namespace Velkar.Engine.UI;

/// <summary>Fades and locks a whole panel: its alpha multiplies every element below it.</summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;
    /// <summary>When false, no control below reacts to pointer or keys (they still draw).</summary>
    public bool Interactable = true;
    /// <summary>When false, the pointer passes through the whole panel.</summary>
    public bool BlocksRaycasts = true;
}
