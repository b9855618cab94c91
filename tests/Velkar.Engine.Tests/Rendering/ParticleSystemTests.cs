/*
 * Runs particle systems in a TestHost and checks their emission, ageing, simulation space and
 * repeatability. Each test opens the host, has MakeSystem configure a template and instantiate it,
 * then advances time through the host, or calls Emit and Simulate directly where it needs exact
 * control. Tests that emit by hand turn PlayOnAwake off, so that the system adds nothing of its
 * own.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The settings go onto the template before it is instantiated, because the copy starts playing
    /// at once: a burst at time 0 has already fired when this returns. Setting them on the copy
    /// would come too late for that.
    /// </summary>
    private static ParticleSystem MakeSystem(Action<ParticleSystem> setUp)
    {
        var template = GameObject.CreateTemplate("Sparks");
        var ps = template.AddComponent<ParticleSystem>();
        // Zeroed before setUp runs, so a test has continuous emission only if it asks for it, and
        // burst counts stay exact.
        ps.RateOverTime = 0f;
        setUp(ps);
        return EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
    }

    [Fact]
    public void Bursts_AtTheirTimes_FireAndTheirParticlesDieAtTheEndOfTheirLifetime()
    {
        using var host = new TestHost();
        var ps = MakeSystem(p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.StartLifetime = 2f;
            p.Bursts = [new ParticleBurst(0f, 30), new ParticleBurst(0.5f, 10)];
        });
        Assert.True(ps.IsPlaying);
        Assert.Equal(30, ps.ParticleCount);

        // At 0.6 s the second burst has fired, 30 + 10 = 40, and the duration of 1 s is still
        // running.
        host.StepSeconds(0.6f, Frame);
        Assert.Equal(40, ps.ParticleCount);
        Assert.True(ps.IsEmitting);

        // At 2.1 s the first burst has passed its 2 s lifetime, while the second lives until 2.5
        // s. Emission ended at 1 s, but the system counts as playing until its last particle is
        // gone.
        host.StepSeconds(1.5f, Frame);
        Assert.Equal(10, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);

        host.StepSeconds(0.6f, Frame);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Bursts_WhileLooping_FireOncePerCycle()
    {
        using var host = new TestHost();
        var ps = MakeSystem(p =>
        {
            p.Duration = 1f;
            p.StartLifetime = 10f;
            p.Bursts = [new ParticleBurst(0f, 5)];
        });
        // Cycles begin at 0, 1, 2 and 3 s, so four bursts of 5 make 20. The 10 s lifetime keeps
        // them all alive for the count.
        host.StepSeconds(3.5f, Frame);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void RateEmission_Stopped_EndsAndTheRestLiveOutTheirLives()
    {
        using var host = new TestHost();
        var ps = MakeSystem(p =>
        {
            p.RateOverTime = 60f;
            p.StartLifetime = 0.5f;
        });
        host.StepSeconds(1f, Frame);
        // 60 a second living 0.5 s settles at about 30; the range allows for births and deaths
        // falling on frame boundaries.
        Assert.InRange(ps.ParticleCount, 28, 31);

        ps.Stop();
        // An explicit Stop ends IsPlaying at once, even with particles left, unlike a system that
        // runs out its duration; IsAlive still reports the remainder.
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        host.Step(1, Frame);
        int afterStop = ps.ParticleCount;
        host.StepSeconds(0.25f, Frame);
        Assert.True(ps.ParticleCount < afterStop);
        // Together with the steps above, about 0.57 s has passed since Stop, longer than the 0.5 s
        // lifetime, so even the youngest particle is gone.
        host.StepSeconds(0.3f, Frame);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        host.StepSeconds(0.2f, Frame);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_AtMaxParticles_GoesNoFurther()
    {
        using var host = new TestHost();
        var ps = MakeSystem(p =>
        {
            p.MaxParticles = 100;
            p.Bursts = [new ParticleBurst(0f, 500)];
            p.RateOverTime = 1000f;
        });
        // The burst of 500 is cut to the cap before any step. Afterwards neither Emit nor the
        // rate, which would add about 167 in ten frames, may exceed it.
        Assert.Equal(100, ps.ParticleCount);
        ps.Emit(5);
        host.Step(10, Frame);
        Assert.Equal(100, ps.ParticleCount);
    }

    [Fact]
    public void Particles_OverTheirLifetime_FollowSizeAndColourCurvesAndFallWithGravity()
    {
        using var host = new TestHost();
        var ps = MakeSystem(p =>
        {
            p.PlayOnAwake = false;
            p.StartLifetime = 1f;
            p.StartSpeed = 0f;
            p.StartSize = 2f;
            p.SizeOverLifetime = Curve.Linear(1f, 0f);
            p.ColorOverLifetime = Gradient.Between(Color.White, Color.White.WithAlpha(0f));
            p.GravityModifier = 1f;
            p.SimulationSpace = SimulationSpace.World;
        });
        ps.Emit(1);
        // One half-second step takes the particle to the middle of its 1 s life: size 2 × 0.5 = 1,
        // alpha 0.5, and a fall speed of 9.81 × 0.5 from rest.
        ps.Simulate(0.5f);
        var particle = ps.Particles[0];
        Assert.Equal(1f, particle.Size, 4);
        Assert.Equal(0.5f, particle.Color.A, 4);
        Assert.Equal(-9.81f * 0.5f, particle.Velocity.Y, 4);
    }

    [Fact]
    public void Particles_OfAMovingObject_StayBehindInWorldSpaceAndMoveWithItInLocalSpace()
    {
        using var host = new TestHost();
        ParticleSystem Make(SimulationSpace space) => MakeSystem(p =>
        {
            p.PlayOnAwake = false;
            p.StartSpeed = 0f;
            p.ShapeRadius = 0f;
            p.SimulationSpace = space;
        });
        var world = Make(SimulationSpace.World);
        var local = Make(SimulationSpace.Local);
        world.Transform.Position = local.Transform.Position = new Vector3(5, 0, 0);
        world.Emit(1);
        local.Emit(1);
        // Both objects move after emitting. The world-space particle keeps the point where it was
        // born, while the local one stores its offset from the object, which stays zero. Zero
        // speed and radius make exact comparison possible.
        world.Transform.Position = local.Transform.Position = new Vector3(50, 0, 0);
        host.Step(1, Frame);
        Assert.Equal(new Vector3(5, 0, 0), world.Particles[0].Position);
        Assert.Equal(Vector3.Zero, local.Particles[0].Position);
    }

    [Fact]
    public void Particles_SameSeed_AreTheSame()
    {
        Vector3[] Run()
        {
            using var host = new TestHost(seed: 42);
            var ps = MakeSystem(p =>
            {
                p.Shape = ParticleShape.Sphere;
                p.StartSpeed = new FloatRange(1f, 4f);
                p.Bursts = [new ParticleBurst(0f, 20)];
            });
            host.Step(10, Frame);
            // Positions are copied into an array before the host is disposed on return, so the two
            // runs can be compared afterwards.
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        var first = Run();
        Assert.Equal(first, Run());
        // Guards against an empty match: equal runs would prove little if all the particles shared
        // one position.
        Assert.Equal(20, first.Distinct().Count());
    }

    [Theory]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Circle)]
    public void Shapes_Emitting_StartInsideTheirRadiusInTheirDirections(ParticleShape shape)
    {
        using var host = new TestHost();
        var ps = MakeSystem(p =>
        {
            p.PlayOnAwake = false;
            p.Shape = shape;
            p.ShapeRadius = 2f;
            p.ConeAngle = 30f;
            p.StartSpeed = 1f;
        });
        // No step follows, so the loop sees the positions and velocities as they were at birth.
        ps.Emit(200);
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Position.Length() <= 2f + 1e-4f);
            Assert.Equal(1f, p.Velocity.Length(), 3);
            switch (shape)
            {
                case ParticleShape.Cone:
                    // The cosine falls as the angle grows, so a direction within 30° of +z has a
                    // dot product of at least about 0.866.
                    Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitZ) >= MathF.Cos(30f * MathF.PI / 180f) - 1e-4f);
                    break;
                case ParticleShape.Circle:
                    // The circle lies in the x-z plane, so neither position nor velocity has a y
                    // part.
                    Assert.Equal(0f, p.Position.Y);
                    Assert.Equal(0f, p.Velocity.Y, 5);
                    break;
            }
        }
    }
}
