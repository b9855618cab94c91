namespace Velkar.Desktop.Tests;

/// <summary>A table of window smoke cases; skipped without a display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay) Skip = "No display: run the tests under xvfb-run -a to include the window smoke tests.";
    }
}
