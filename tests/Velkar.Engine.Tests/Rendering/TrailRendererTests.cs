/*
 * Drives a TrailRenderer through a TestHost and checks which points it records, how they age, and
 * where the trail breaks. MakeTrail sets the lifetime and the spacing, and Drive moves the object
 * before each frame, so every frame sees a new position. The expected counts follow from the step
 * length, the minimum distance and the 1/60 s frame.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Rendering;

public class TrailRendererTests
{
    private const float Frame = 1f / 60f;

    private static TrailRenderer MakeTrail(float time = 0.5f, float minDistance = 0.1f)
    {
        var trail = new GameObject("Trail").AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = minDistance;
        return trail;
    }

    private static void Drive(TestHost host, Transform t, int frames, Vector3 perFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            t.Position += perFrame;
            host.Step(1, Frame);
        }
    }

    [Fact]
    public void Trail_AsTheObjectMoves_RecordsPointsAndSkipsOnesCloserThanTheMinimum()
    {
        using var host = new TestHost();
        var trail = MakeTrail(time: 10f, minDistance: 0.5f);
        Drive(host, trail.Transform, 10, new Vector3(1, 0, 0));
        Assert.Equal(10, trail.PointCount);
        Assert.Equal(new Vector3(10, 0, 0), trail.Points[^1].Position);
        Assert.True(trail.Points[1].Position.X > trail.Points[0].Position.X);

        // At 0.2 units a frame, the 0.5 minimum is first passed on the third frame (0.6), so ten
        // frames add 3 points: 10 + 3 = 13.
        Drive(host, trail.Transform, 10, new Vector3(0.2f, 0, 0));
        Assert.Equal(13, trail.PointCount);
    }

    [Fact]
    public void Trail_AfterEmissionStops_FadesAndEmptiesByItself()
    {
        using var host = new TestHost();
        var trail = MakeTrail(time: 0.5f);
        trail.StartWidth = 2f;
        trail.EndWidth = 0f;
        Drive(host, trail.Transform, 20, new Vector3(0, 0, 1));
        // 20 frames last about 0.33 s, less than the 0.5 s lifetime, so no point has expired yet.
        Assert.Equal(20, trail.PointCount);

        trail.Emitting = false;
        Drive(host, trail.Transform, 15, new Vector3(0, 0, 1));
        var newest = trail.Points[^1];
        // Age is a fraction of Time: 15 frames are 0.25 s, half of 0.5 s, so about 0.5. The width
        // from 2 to 0 is then near 1.
        float age = trail.AgeOf(newest);
        Assert.InRange(age, 0.4f, 0.6f);
        Assert.True(trail.ColorAt(age).A < 0.6f);
        Assert.True(trail.WidthAt(age) < 1.2f);
        Assert.True(newest.Position.Z <= 20f, "no point is added while not emitting");

        host.StepSeconds(0.3f, Frame);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Trail_EmissionRestarted_KeepsTheOldPointsAndStartsANewPiece()
    {
        using var host = new TestHost();
        var trail = MakeTrail(time: 5f);
        Drive(host, trail.Transform, 5, new Vector3(1, 0, 0));
        trail.Emitting = false;
        Drive(host, trail.Transform, 5, new Vector3(1, 0, 0));
        trail.Emitting = true;
        Drive(host, trail.Transform, 3, new Vector3(1, 0, 0));

        Assert.Equal(8, trail.PointCount);
        // False marks the first point of a piece: index 0, and index 5, the first point after the
        // restart.
        Assert.Equal(new[] { false, true, true, true, true, false, true, true }, trail.Points.ToArray().Select(p => p.JoinsPrevious).ToArray());
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }
}
