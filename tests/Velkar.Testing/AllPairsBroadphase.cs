using Velkar.Engine;

namespace Velkar.Testing;

/// <summary>The reference pair finder: every pair of shapes with overlapping bounds, by testing them all.</summary>
public sealed class AllPairsBroadphase : IBroadphase
{
    void IBroadphase.FindPairs(ReadOnlySpan<WorldShape> shapes, List<IndexPair> pairs)
    {
        pairs.Clear();
        for (int i = 0; i < shapes.Length; i++)
            for (int j = i + 1; j < shapes.Length; j++)
                if (shapes[i].BoundsOverlap(shapes[j])) pairs.Add(new IndexPair(i, j));
    }
}
