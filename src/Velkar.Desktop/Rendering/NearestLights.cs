using System.Numerics;
namespace Velkar.Desktop.Rendering;

/// <summary>
/// Keeps the nearest few of the point lights offered to it, nearest first, without allocating:
/// the shader takes only so many, and the ones close to the action matter.
/// </summary>
internal sealed class NearestLights
{
    private readonly float[] distances;
    private readonly Vector4[] positionsAndRanges;
    private readonly Vector3[] colors;
    private int limit;

    public NearestLights(int capacity)
    {
        distances = new float[capacity];
        positionsAndRanges = new Vector4[capacity];
        colors = new Vector3[capacity];
        limit = capacity;
    }

    public int Count { get; private set; }
    public ReadOnlySpan<Vector4> PositionsAndRanges => positionsAndRanges.AsSpan(0, Count);
    public ReadOnlySpan<Vector3> Colors => colors.AsSpan(0, Count);

    /// <summary>Empties the list and keeps at most <paramref name="keep"/> lights from now on.</summary>
    public void Reset(int keep)
    {
        Count = 0;
        limit = Math.Clamp(keep, 0, distances.Length);
    }

    /// <summary>True when one of the kept lights reaches into the sphere.</summary>
    public bool AnyReaches(Vector3 center, float radius)
    {
        for (int i = 0; i < Count; i++)
        {
            var p = positionsAndRanges[i];
            float reach = p.W + radius;
            if (Vector3.DistanceSquared(new Vector3(p.X, p.Y, p.Z), center) < reach * reach) return true;
        }
        return false;
    }

    /// <summary>Takes the light if it is among the nearest so far; a farther light than all of a full list is dropped.</summary>
    public void Offer(float distance, Vector4 positionAndRange, Vector3 color)
    {
        int slot = Count;
        while (slot > 0 && distances[slot - 1] > distance) slot--;
        if (slot >= limit) return;
        int moved = Math.Min(Count, limit - 1) - slot;
        Array.Copy(distances, slot, distances, slot + 1, moved);
        Array.Copy(positionsAndRanges, slot, positionsAndRanges, slot + 1, moved);
        Array.Copy(colors, slot, colors, slot + 1, moved);
        distances[slot] = distance;
        positionsAndRanges[slot] = positionAndRange;
        colors[slot] = color;
        Count = Math.Min(Count + 1, limit);
    }
}
