using Velkar.Engine;

namespace Velkar.Kit.Links;

/// <summary>Headless runs and tests: says in the log what would have been opened, and starts nothing.</summary>
public sealed class NoLinkOpener : ILinkOpener
{
    public bool TryOpen(Uri address, out string problem)
    {
        Log.Info($"Not opening {address.AbsoluteUri}: no desktop to open it on.");
        problem = "";
        return true;
    }
}
