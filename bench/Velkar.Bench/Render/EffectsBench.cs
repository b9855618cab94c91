using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkar.Engine;

namespace Velkar.Bench.Render;

/// <summary>
/// One frame of a busy arena's effects: 50 looping particle systems (200 particles a second each, with gravity and
/// over-life colour and size, about 300 alive per system) and 100 trails on moving cars, plus a camera's matrices.
/// The frame should allocate nothing once the pools are warm.
/// </summary>
[MemoryDiagnoser]
public class EffectsBench
{
    private World world = null!;
    private Transform[] cars = null!;
    private Camera camera = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = World.Boot(1);
        for (int i = 0; i < 50; i++)
        {
            var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(i * 4f, 0f, 0f);
            ps.RateOverTime = 200f;
            ps.StartLifetime = new FloatRange(1f, 2f);
            ps.StartSpeed = new FloatRange(2f, 6f);
            ps.GravityModifier = 0.5f;
            ps.Shape = ParticleShape.Sphere;
            ps.SimulationSpace = SimulationSpace.World;
            ps.ColorOverLifetime = Gradient.Between(Color.Yellow, Color.Red.WithAlpha(0f));
            ps.SizeOverLifetime = Curve.Linear(1f, 0.2f);
        }
        cars = new Transform[100];
        for (int i = 0; i < cars.Length; i++)
        {
            var trail = new GameObject("Trail").AddComponent<TrailRenderer>();
            trail.Time = 1f;
            cars[i] = trail.Transform;
        }
        camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 80, -60);
        camera.Transform.LookAt(Vector3.Zero);
        for (int i = 0; i < 180; i++) Frame();
    }

    [Benchmark]
    public Matrix4x4 EffectsFrame()
    {
        Frame();
        return camera.ViewProjection;
    }

    private void Frame()
    {
        frame++;
        for (int i = 0; i < cars.Length; i++)
        {
            float a = frame * 0.05f + i;
            cars[i].Position = new Vector3(MathF.Cos(a) * 30f, 0f, MathF.Sin(a) * 30f);
        }
        world.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();
}
