using Velkar.Engine;
using Velkar.Kit.Dialogs;

namespace Velkar.Kit.Links;

/// <summary>
/// The one way the game opens an address: it is checked first (<see cref="LinkAddress"/>) and only then given to
/// <see cref="KitServices.Links"/>. An address refused or not opened is logged and the player is told in a toast;
/// nothing is thrown.
/// </summary>
public static class LinkLauncher
{
    public const string NotOpenedMessage = "That link could not be opened";

    /// <summary>True when the desktop was asked to open the address.</summary>
    public static bool Open(string? text)
    {
        if (!LinkAddress.TryParse(text, out var address, out string problem))
        {
            Log.Warning($"Link \"{Printable(text)}\" is not opened: {problem}.");
            Tell(problem);
            return false;
        }
        if (!KitServices.Links.TryOpen(address, out problem))
        {
            Log.Warning($"Link {address.AbsoluteUri} could not be opened: {problem}.");
            Tell(problem);
            return false;
        }
        return true;
    }

    /// <summary>Tells the player a link was not opened, and why; also for an opener that fails after it started.</summary>
    public static void Tell(string problem)
    {
        if (World.HasCurrent) Toast.Show($"{NotOpenedMessage} ({problem})");
    }

    /// <summary>The address as the log may show it: control characters as \uXXXX, so a line stays one line.</summary>
    private static string Printable(string? text) =>
        string.Concat((text ?? "").Select(c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString()));
}
