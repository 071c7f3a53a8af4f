/*
 * Runs the particle effect inside a headless test runtime and checks emission, ageing, the
 * particle cap and the seeded randomness. Tests build an effect, override a few settings, advance
 * whole frames and then read the particle list or count. Frames are 1/30 s, so the expected
 * numbers follow from rate times time: 30 per second over 15 frames gives 15 particles.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;

namespace Marivane.Tests.Engine;

public class ParticleTests
{
    static ParticleEffect Fountain(TestRuntime t)
    {
        var go = t.Runtime.CreateObject("Fountain");
        go.Transform.Position = new Vector3(1, 2, 3);
        var fx = go.AddComponent<ParticleEffect>();
        fx.EmissionRate = 40f;
        fx.Lifetime = 1f;
        fx.LifetimeVariance = 0.5f;
        fx.StartSpeed = 3f;
        fx.SpeedVariance = 1f;
        fx.Spread = 30f;
        fx.Gravity = new Vector3(0, -9.81f, 0);
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.5f;
        return fx;
    }

    /// <summary>
    /// Copies the positions out, so the result can still be compared after the runtime that
    /// produced it is disposed.
    /// </summary>
    static Vector3[] Snapshot(ParticleEffect fx) => fx.Particles.ToArray().Select(p => p.Position).ToArray();

    [Fact]
    public void SameSeedGivesSameParticlesAndAnotherSeedDiffers()
    {
        Vector3[] Run(ulong seed)
        {
            using var t = new TestRuntime(seed);
            var fx = Fountain(t);
            t.Frames(20);
            fx.Burst(5);
            t.Frames(3);
            return Snapshot(fx);
        }

        var a = Run(7);
        var b = Run(7);
        var c = Run(8);
        // Shows that the runs really emitted: 20 frames at 40 per second give about 26 particles
        // before the burst adds 5.
        Assert.True(a.Length > 10);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void ParticleCountNeverExceedsMax()
    {
        using var t = new TestRuntime();
        var fx = Fountain(t);
        fx.MaxParticles = 25;
        fx.EmissionRate = 10_000f;
        fx.Lifetime = 10f;
        // The burst is cut to the cap inside the call, before a frame has run. After that the rate
        // asks for about 333 particles a frame, and with lives near 10 s none dies in the 10
        // frames, so the count ends at exactly 25.
        fx.Burst(1000);
        Assert.Equal(25, fx.ParticleCount);
        for (int i = 0; i < 10; i++)
        {
            t.Frames(1);
            Assert.InRange(fx.ParticleCount, 0, 25);
        }
        Assert.Equal(25, fx.Particles.Length);
    }

    [Fact]
    public void OneShotStopsEmittingAfterDurationAndDiesOut()
    {
        using var t = new TestRuntime();
        var fx = Fountain(t);
        fx.Loop = false;
        fx.Duration = 0.5f;
        fx.EmissionRate = 30f;
        fx.LifetimeVariance = 0f;

        t.Frames(15); // exactly the duration: 15 particles emitted
        Assert.False(fx.IsPlaying);
        Assert.Equal(15, fx.ParticleCount);
        t.Frames(20); // the first ones are gone, the last ones still live
        Assert.InRange(fx.ParticleCount, 1, 14);
        // 65 frames are 2.17 s in all, while the last particle, born by 0.5 s with a life of 1 s,
        // is gone by 1.5 s.
        t.Frames(30);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void ParticlesFollowTheAxisAndAgeFromStartToEndValues()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("Jet");
        go.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // local up stays up; use forward as the axis
        var fx = go.AddComponent<ParticleEffect>();
        fx.PlayOnEnable = false;
        fx.EmitAxis = Vector3.UnitZ; // turned to world +x by the rotation
        fx.Spread = 0f;
        fx.StartSpeed = 2f;
        fx.Lifetime = 1f;
        fx.StartSize = 1f;
        fx.EndSize = 0f;
        fx.StartColor = Color.White;
        fx.EndColor = Color.Black;
        Assert.False(fx.IsPlaying);

        // Burst emits even though the effect is not playing. Half a second at speed 2 gives x = 1,
        // and size and colour are halfway between their start and end values.
        fx.Burst(3);
        t.Frames(15); // half a life

        foreach (var p in fx.Particles)
        {
            Assert.Equal(1f, p.Position.X, 0.01f);
            Assert.Equal(0f, p.Position.Y, 1e-3f);
            Assert.Equal(0f, p.Position.Z, 1e-3f);
            Assert.Equal(0.5f, p.Size, 0.01f);
            Assert.Equal(0.5f, p.Color.R, 0.01f);
        }
        Assert.Equal(3, fx.ParticleCount);
    }

    [Fact]
    public void StopKeepsLiveParticlesAndClearRemovesThem()
    {
        using var t = new TestRuntime();
        var fx = Fountain(t);
        t.Frames(10);
        int before = fx.ParticleCount;
        Assert.True(before > 0);
        fx.Stop();
        t.Frames(1);
        // Nothing new is born after Stop, but a live particle may still age out, so the count can
        // only stay or drop.
        Assert.InRange(fx.ParticleCount, 1, before);
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
        // An empty effect stays registered with the renderer; disabling the component is what
        // takes it off the list.
        Assert.Contains(fx, t.Runtime.Render.ParticleEffects);
        fx.Enabled = false;
        Assert.DoesNotContain(fx, t.Runtime.Render.ParticleEffects);
    }
}
