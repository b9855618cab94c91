using Velkar.Engine;

namespace Velkar.Kit.Dialogs;

/// <summary>
/// A modal dialog of the kit on a canvas of its own: it closes once, and then gives the keys back to the control
/// that had them before it opened. A dialog opened as another closes hands them on, so they come back after both.
/// </summary>
public abstract class KitDialog : Behaviour
{
    private KeysBefore keysBefore;

    public bool IsClosed { get; private set; }

    internal KeysBefore KeysBefore => keysBefore;

    /// <summary>Notes who has the keys; called as the dialog opens, before it takes them.</summary>
    protected void TakeKeys() => keysBefore = KeysBefore.Take();

    /// <summary>
    /// Removes the dialog after <paramref name="then"/> (its owner's answer) has run; a dialog opened there still sees
    /// this one and hands its keys on. Later calls do nothing.
    /// </summary>
    protected void Close(Action then)
    {
        if (IsClosed) return;
        IsClosed = true;
        keysBefore.GiveBack(GameObject);
        try { then(); }
        finally { EngineObject.Destroy(GameObject); }
    }
}
