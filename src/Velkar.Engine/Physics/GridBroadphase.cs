using System.Runtime.CompilerServices;

namespace Velkar.Engine;

/// <summary>Two indices into the shape list of one step, <see cref="A"/> &lt; <see cref="B"/>.</summary>
internal readonly record struct IndexPair(int A, int B);

/// <summary>
/// A uniform grid over the ground (x–z), laid into a table of buckets rebuilt on every step with counting sort
/// (one bucket per cell for a compact crowd, hashed cells for a spread-out one), so it needs no bounds on the
/// arena and allocates nothing once its arrays have grown. Each shape is entered in
/// every cell its bounds cover; a pair is reported only by the cell that holds the low corner of the overlap
/// of their bounds, which is in both shapes' cells, so it is reported once. Shapes that would cover many cells
/// (a play-area volume) are tested against all others instead.
/// </summary>
internal sealed class GridBroadphase : IBroadphase
{
    private const int MaxCellsPerShape = 16;
    private const float MinCellSize = 0.25f;

    private struct Entry
    {
        public int Shape;
        public int X, Z;
    }

    private int[] bucketStart = new int[64];
    private Entry[] entries = new Entry[64];
    private int[] cellX0 = new int[64], cellX1 = new int[64], cellZ0 = new int[64], cellZ1 = new int[64];
    private readonly List<int> large = new(8);
    private bool[] isLarge = new bool[64];

    // Bucket layout of the present step (see ChooseLayout).
    private bool dense;
    private int originX, originZ, denseDepth, hashMask;

    /// <summary>Edge of a cell in world units for the last step: twice the mean width of the shapes.</summary>
    public float CellSize { get; private set; } = 1f;

    public void FindPairs(ReadOnlySpan<WorldShape> shapes, List<IndexPair> pairs)
    {
        pairs.Clear();
        int n = shapes.Length;
        if (n < 2) return;
        EnsureShapeCapacity(n);

        float widthSum = 0f;
        for (int i = 0; i < n; i++) widthSum += (shapes[i].Max.X - shapes[i].Min.X) + (shapes[i].Max.Z - shapes[i].Min.Z);
        float cell = MathF.Max(MinCellSize, widthSum / n);
        if (!float.IsFinite(cell)) cell = MinCellSize;
        CellSize = cell;
        float inverse = 1f / cell;

        // Cell ranges; the big shapes go to their own list.
        large.Clear();
        int entryCount = 0;
        int minX = int.MaxValue, maxX = int.MinValue, minZ = int.MaxValue, maxZ = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            int x0 = CellOf(shapes[i].Min.X, inverse), x1 = CellOf(shapes[i].Max.X, inverse);
            int z0 = CellOf(shapes[i].Min.Z, inverse), z1 = CellOf(shapes[i].Max.Z, inverse);
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            cellX0[i] = x0; cellX1[i] = x1; cellZ0[i] = z0; cellZ1[i] = z1;
            isLarge[i] = cells > MaxCellsPerShape;
            if (isLarge[i])
            {
                large.Add(i);
                continue;
            }
            entryCount += (int)cells;
            minX = Math.Min(minX, x0); maxX = Math.Max(maxX, x1);
            minZ = Math.Min(minZ, z0); maxZ = Math.Max(maxZ, z1);
        }

        int buckets = ChooseLayout(entryCount, minX, maxX, minZ, maxZ);
        if (entries.Length < entryCount) entries = new Entry[Math.Max(entryCount, entries.Length * 2)];
        if (bucketStart.Length < buckets + 1) bucketStart = new int[Math.Max(buckets + 1, bucketStart.Length * 2)];
        var start = bucketStart.AsSpan(0, buckets + 1);
        start.Clear();

        // Counting sort of the (shape, cell) entries by bucket: count, prefix sums, fill.
        for (int i = 0; i < n; i++)
        {
            if (isLarge[i]) continue;
            for (int x = cellX0[i]; x <= cellX1[i]; x++)
                for (int z = cellZ0[i]; z <= cellZ1[i]; z++)
                    start[BucketOf(x, z) + 1]++;
        }
        for (int b = 1; b <= buckets; b++) start[b] += start[b - 1];
        for (int i = 0; i < n; i++)
        {
            if (isLarge[i]) continue;
            for (int x = cellX0[i]; x <= cellX1[i]; x++)
                for (int z = cellZ0[i]; z <= cellZ1[i]; z++)
                {
                    int slot = start[BucketOf(x, z)]++;
                    entries[slot] = new Entry { Shape = i, X = x, Z = z };
                }
        }
        // The fill moved every start to the next bucket's start; bucket b now spans [start[b-1], start[b]).

        for (int b = 0; b < buckets; b++)
        {
            int from = b == 0 ? 0 : start[b - 1], to = start[b];
            for (int p = from; p < to; p++)
            {
                ref readonly var ea = ref entries[p];
                for (int q = p + 1; q < to; q++)
                {
                    ref readonly var eb = ref entries[q];
                    // Another cell that shares the bucket, or the same shape: not a pair here.
                    if (ea.X != eb.X || ea.Z != eb.Z || ea.Shape == eb.Shape) continue;
                    ref readonly var sa = ref shapes[ea.Shape];
                    ref readonly var sb = ref shapes[eb.Shape];
                    if (!sa.BoundsOverlap(sb)) continue;
                    if (CellOf(MathF.Max(sa.Min.X, sb.Min.X), inverse) != ea.X) continue;
                    if (CellOf(MathF.Max(sa.Min.Z, sb.Min.Z), inverse) != ea.Z) continue;
                    pairs.Add(ea.Shape < eb.Shape ? new IndexPair(ea.Shape, eb.Shape) : new IndexPair(eb.Shape, ea.Shape));
                }
            }
        }

        for (int k = 0; k < large.Count; k++)
        {
            int big = large[k];
            ref readonly var sb = ref shapes[big];
            for (int i = 0; i < n; i++)
            {
                // Two big shapes meet once: the later of the two reports it.
                if (i == big || (isLarge[i] && i > big)) continue;
                if (!shapes[i].BoundsOverlap(sb)) continue;
                pairs.Add(i < big ? new IndexPair(i, big) : new IndexPair(big, i));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CellOf(float coordinate, float inverseCell)
    {
        float c = MathF.Floor(coordinate * inverseCell);
        // Far-away coordinates share the outermost cells rather than overflow.
        return (int)Math.Clamp(c, -1_000_000f, 1_000_000f);
    }

    /// <summary>
    /// A crowd whose cells span a small rectangle gets one bucket per cell (no hashing, no shared buckets);
    /// one spread far apart is hashed into a table about as long as its entries.
    /// </summary>
    /// <returns>The number of buckets.</returns>
    private int ChooseLayout(int entryCount, int minX, int maxX, int minZ, int maxZ)
    {
        if (entryCount > 0)
        {
            long width = (long)maxX - minX + 1, depth = (long)maxZ - minZ + 1;
            if (width * depth <= Math.Max(64L, 2L * entryCount))
            {
                dense = true;
                originX = minX;
                originZ = minZ;
                denseDepth = (int)depth;
                return (int)(width * depth);
            }
        }
        dense = false;
        int buckets = 64;
        while (buckets < entryCount) buckets <<= 1;
        hashMask = buckets - 1;
        return buckets;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int BucketOf(int x, int z) =>
        dense ? (x - originX) * denseDepth + (z - originZ) : ((x * 73856093) ^ (z * 19349663)) & hashMask;

    private void EnsureShapeCapacity(int n)
    {
        if (cellX0.Length >= n) return;
        int size = Math.Max(n, cellX0.Length * 2);
        cellX0 = new int[size]; cellX1 = new int[size]; cellZ0 = new int[size]; cellZ1 = new int[size];
        isLarge = new bool[size];
    }
}
