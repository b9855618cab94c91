using Velkar.Kit.Links;
using Velkar.Kit.Review;

namespace Velkar.Testing;

/// <summary>An opener that records the addresses it is given and opens nothing; <see cref="Problem"/> makes it fail.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();
    public string? Problem { get; set; }

    public bool TryOpen(Uri address, out string problem)
    {
        problem = Problem ?? "";
        if (Problem is not null) return false;
        Opened.Add(address.AbsoluteUri);
        return true;
    }
}

/// <summary>A store review that allows or refuses as the test says, and counts what it showed.</summary>
public sealed class FakeStoreReview : IStoreReview
{
    public bool Allows { get; set; } = true;
    public int Shown { get; private set; }

    public bool CanRequestReview => Allows;

    public bool RequestReview()
    {
        if (!Allows) return false;
        Shown++;
        return true;
    }
}
