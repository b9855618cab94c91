using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>A test that drives a real window with xdotool on a private Xvfb; skipped with the reason without them.</summary>
public sealed class PrivateDisplayFactAttribute : FactAttribute
{
    public PrivateDisplayFactAttribute()
    {
        if (!PrivateDisplay.ToolsInstalled) Skip = "Needs Xvfb and xdotool on the PATH (.ci/run installs them).";
    }
}
