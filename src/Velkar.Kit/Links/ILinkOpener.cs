namespace Velkar.Kit.Links;

/// <summary>Hands a checked address to the desktop, which opens it in the browser or the mail program.</summary>
public interface ILinkOpener
{
    /// <summary>False, with what went wrong, when the desktop could not be asked to open it.</summary>
    bool TryOpen(Uri address, out string problem);
}
