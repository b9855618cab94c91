using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>A push button: a press and a release on the same button, or Enter/Space while focused, raise <see cref="OnClick"/>.</summary>
public sealed class UiButton : UiSelectable
{
    public UiEvent OnClick = new();

    internal override void PointerUp(Vector2 position, bool stillOver)
    {
        if (stillOver) OnClick.Invoke();
    }

    internal override void Submit() => OnClick.Invoke();

    protected internal override void OnCopied(Component source)
    {
        OnClick = new UiEvent();
        OnClick.CopyListenersFrom(((UiButton)source).OnClick);
    }
}
