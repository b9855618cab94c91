/*
 * Calls listeners in the order they were added, passing a value in the generic form.
 */
namespace Velkar.Engine.UI;

public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke()
    {
        foreach (var listener in Current)
        {
            try { listener(); }
            catch (Exception e) { Report(e); }
        }
    }
}

public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        // Current is read once, so a nested raise rebuilding it leaves this loop's array intact.
        foreach (var listener in Current)
        {
            try { listener(value); }
            catch (Exception e) { Report(e); }
        }
    }
}
