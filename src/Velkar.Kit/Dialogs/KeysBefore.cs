using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Kit.Dialogs;

/// <summary>
/// The control that had the keys before a dialog took them, given back when the dialog has gone: at the start of
/// the next frame, once the screen under it takes keys again, and only if nothing else has taken them by then.
/// </summary>
internal readonly struct KeysBefore
{
    private readonly UiSelectable? control;
    private readonly bool ring;

    private KeysBefore(UiSelectable? control, bool ring)
    {
        this.control = control;
        this.ring = ring;
    }

    /// <summary>Who has the keys now; when that is a dialog closing this frame, who had them before it.</summary>
    public static KeysBefore Take()
    {
        var focused = World.Current.GetOrAddSystem<UiSystem>().Focused;
        if (Root(focused)?.GetComponent<KitDialog>() is { IsClosed: true } closing) return closing.KeysBefore;
        return new KeysBefore(focused, focused?.HasFocusRing == true);
    }

    private static GameObject? Root(UiSelectable? control)
    {
        var t = control?.Transform;
        while (t?.Parent is not null) t = t.Parent;
        return t?.GameObject;
    }

    /// <summary>Gives the keys back unless, by then, a control outside the closed dialog <paramref name="closed"/> has them.</summary>
    public void GiveBack(GameObject closed)
    {
        if (control is null) return;
        var (to, showRing, world) = (control, ring, World.Current);
        world.GetOrAddSystem<GameThreadQueue>().Post(() =>
        {
            var ui = world.GetOrAddSystem<UiSystem>();
            bool free = ui.Focused is not { IsDestroyed: false } held || Root(held) == closed;
            if (free && !to.IsDestroyed && to.IsActiveAndEnabled) ui.SetFocus(to, showRing);
        });
    }
}
