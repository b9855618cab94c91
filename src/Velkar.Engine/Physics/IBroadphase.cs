namespace Velkar.Engine;

/// <summary>Finds every pair of shapes whose bounds overlap (touching counts), each pair once.</summary>
internal interface IBroadphase
{
    void FindPairs(ReadOnlySpan<WorldShape> shapes, List<IndexPair> pairs);
}
