/*
 * Checks that NearestLights keeps the closest of the offered lights, sorted by distance, and can
 * tell whether a kept light reaches a surface. Each test calls Reset before Offer, because Reset
 * empties the list and sets how many lights may stay.
 */
using System.Numerics;
using Velkar.Desktop.Rendering;

namespace Velkar.Desktop.Tests;

[Collection(nameof(NearestLightsTests))]
public sealed class NearestLightsTests
{
    /// <summary>
    /// The cases cover mixed, rising and falling offers, fewer lights than room (three offered,
    /// three kept) and a limit of zero, which keeps none.
    /// </summary>
    [Theory]
    [InlineData(4, new float[] { 5, 1, 9, 3, 7, 2, 8, 4, 6, 0 }, new float[] { 0, 1, 2, 3 })]
    [InlineData(4, new float[] { 0, 1, 2, 3, 4, 5 }, new float[] { 0, 1, 2, 3 })]
    [InlineData(4, new float[] { 9, 8, 7, 6, 5 }, new float[] { 5, 6, 7, 8 })]
    [InlineData(8, new float[] { 3, 1, 2 }, new float[] { 1, 2, 3 })]
    [InlineData(0, new float[] { 3, 1 }, new float[0])]
    public void Offer_MoreLightsThanRoom_KeepsTheNearestNearestFirst(int keep, float[] offered, float[] kept)
    {
        var lights = new NearestLights(8);
        lights.Reset(keep);
        // Each light carries its distance in its colour, so what was kept can be read back.
        foreach (float d in offered) lights.Offer(d, new Vector4(d, 0, 0, 10), new Vector3(d));

        Assert.Equal(kept, lights.Colors.ToArray().Select(c => c.X));
        Assert.Equal(kept, lights.PositionsAndRanges.ToArray().Select(p => p.X));
    }

    [Fact]
    public void Reset_AfterOneCamera_ForgetsItsLights()
    {
        var lights = new NearestLights(4);
        lights.Reset(4);
        lights.Offer(1, Vector4.One, Vector3.One);
        lights.Reset(4);
        Assert.Equal(0, lights.Count);
    }

    /// <summary>
    /// The light sits at (0, 1, 0) with range 5 and the surface lies straight along X, so its
    /// radius shortens the gap: 7 - 1 = 6 is out of range, 7 - 2.5 = 4.5 is within it.
    /// </summary>
    [Theory]
    [InlineData(7f, 1f, false)]
    [InlineData(7f, 2.5f, true)]
    [InlineData(4f, 0f, true)]
    public void Reaches_AKeptLightAndASurface_TellsWhetherItsRangeGetsThere(float distance, float radius, bool reached)
    {
        var lights = new NearestLights(4);
        lights.Reset(4);
        lights.Offer(0, new Vector4(0, 1, 0, 5), Vector3.One);
        Assert.Equal(reached, lights.AnyReaches(new Vector3(distance, 1, 0), radius));
    }
}
