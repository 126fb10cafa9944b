/*
 * Checks particle bursts, lines and outlines through their public state and through
 * EffectRegistry, the world service that lists the enabled ones. Spark builds a burst with round
 * figures, so that size, colour and height at a given moment can be worked out by hand. Most
 * particle tests play it, step the host and read the live particles. The allocation test calls
 * Simulate directly, which leaves the rest of the frame out of the count.
 */
using System.Numerics;

namespace PawsAndArrows.Engine.Tests;

public class EffectTests
{
    /// <summary>
    /// With both speeds at zero only gravity moves the particles, so their fall does not depend on
    /// random draws.
    /// </summary>
    private static ParticleEffect Spark(SceneObject o, bool loop = false) => o.AddComponent<ParticleEffect>(e =>
    {
        e.Count = 16;
        e.Lifetime = 0.5f;
        e.SpeedMin = 0f;
        e.SpeedMax = 0f;
        e.Gravity = new Vector3(0, -10, 0);
        e.StartSize = 0.2f;
        e.EndSize = 0f;
        e.StartColor = new Color(1, 0, 0, 1);
        e.EndColor = new Color(0, 0, 1, 0);
        e.Loop = loop;
        e.BurstInterval = 0.1f;
    });

    [Fact]
    public void A_burst_lives_its_lifetime_fading_and_falling_then_stops()
    {
        using var t = new TestWorld();
        var o = new SceneObject("hit");
        o.Transform.Position = new Vector3(0, 2, 0);
        var fx = Spark(o);
        var registry = t.World.Service<EffectRegistry>();
        // An effect is listed as soon as it is enabled, before it has played anything.
        Assert.Equal(1, registry.ParticleEffectCount);

        fx.Play();
        Assert.True(fx.IsPlaying);
        t.Host.RunFrame();
        Assert.Equal(16, fx.LiveCount);
        t.Host.RunSeconds(0.25f);
        // Half the lifetime has passed: size is half of 0.2, red and alpha are near 0.5, and the
        // fall is about 0.5 * 10 * 0.25 * 0.25 = 0.31.
        var p = fx.LiveParticles[0];
        Assert.Equal(0.1f, p.Size, 2);
        Assert.Equal(0.5f, p.Color.R, 1);
        Assert.Equal(0.5f, p.Color.A, 1);
        Assert.True(p.Position.Y < 2f - 0.2f);       // fell under gravity

        // This brings the age to just over 0.45 s, still short of the 0.5 s lifetime; the next 0.1
        // s passes it.
        t.Host.RunSeconds(0.2f);
        Assert.Equal(16, registry.LiveParticleCount);
        t.Host.RunSeconds(0.1f);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void A_loop_bursts_until_stopped_and_stop_can_clear_at_once()
    {
        using var t = new TestWorld();
        var fx = Spark(new SceneObject("aura"), loop: true);
        fx.Play();
        t.Host.RunSeconds(1f);
        Assert.True(fx.IsEmitting);
        // About five bursts of 16 are alive at once, and the range allows one more or one fewer,
        // depending on where the frames fall.
        Assert.InRange(fx.LiveCount, 16 * 4, 16 * 6);   // a burst every 0.1 s, each living 0.5 s

        fx.Stop();
        t.Host.RunFrame();
        Assert.True(fx.HasLiveParticles);             // the last ones finish their lives
        // Longer than one lifetime, so even a particle born just before the stop has gone.
        t.Host.RunSeconds(0.6f);
        Assert.False(fx.IsPlaying);

        fx.Play();
        t.Host.RunFrames(3);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Effects_draw_from_their_own_generator_never_the_games()
    {
        Vector3 First(int seed, out uint gameDraw)
        {
            using var t = new TestWorld(seed);
            var fx = Spark(new SceneObject("hit"));
            // Without some speed all particles would follow the same path, and the seeds could not
            // be told apart by position.
            fx.SpeedMax = 5f;
            fx.Play();
            t.Host.RunFrames(3);
            // Taken after the effect has made its draws, so a shared generator would already have
            // moved on.
            gameDraw = t.World.Random.NextUInt();
            return fx.LiveParticles[0].Position;
        }

        var a = First(7, out uint drawA);
        var b = First(7, out _);
        var c = First(8, out _);
        // The game's generator still gives its very first value, so the effect took nothing from
        // it.
        Assert.Equal(new GameRandom(7).NextUInt(), drawA);
        Assert.Equal(a, b);
        // The effect's own generator still follows the world seed, so runs repeat and other seeds
        // look different.
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Hiding_an_effect_clears_it_and_takes_it_off_the_registry()
    {
        using var t = new TestWorld();
        var o = new SceneObject("hit");
        var fx = Spark(o);
        var other = Spark(new SceneObject("other"));
        fx.Play();
        t.Host.RunFrame();
        o.SetActive(false);
        var registry = t.World.Service<EffectRegistry>();
        Assert.Equal(1, registry.ParticleEffectCount);
        // The first entry has left, and the remaining effect now sits at index 0, so the list has
        // no gaps.
        Assert.Same(other, registry.Particles[0]);
        Assert.Equal(0, fx.LiveCount);
        o.SetActive(true);
        Assert.Equal(2, registry.ParticleEffectCount);
    }

    [Fact]
    public void Simulating_allocates_nothing_once_warm()
    {
        using var t = new TestWorld();
        var fx = Spark(new SceneObject("aura"), loop: true);
        fx.Play();
        // Two seconds of simulation cover four lifetimes, so the number of live particles has
        // peaked and the buffers have grown as far as they need.
        for (int i = 0; i < 120; i++) fx.Simulate(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) fx.Simulate(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Line_points_resize_keep_values_and_refuse_out_of_range()
    {
        using var t = new TestWorld();
        var line = new SceneObject("aim").AddComponent<LineEffect>();
        Assert.Equal(0, line.PositionCount);
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(1, 2, 3));
        line.SetPosition(1, new Vector3(4, 5, 6));
        // Growing keeps the points already set and fills the new ones with zero.
        line.PositionCount = 9;
        Assert.Equal(new Vector3(4, 5, 6), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(8));
        line.PositionCount = 1;
        Assert.Equal(1, line.Positions.Length);

        line.SetPosition(1, Vector3.One);            // past the end: ignored, one warning
        line.SetPosition(5, Vector3.One);
        Assert.Equal(1, line.PositionCount);
        Assert.Equal(1, t.World.Log.WarningCount);
        line.PositionCount = 0;
        Assert.Equal(0, line.Positions.Length);
    }

    [Fact]
    public void Lines_and_outlines_are_registered_only_while_enabled()
    {
        using var t = new TestWorld();
        var body = new SceneObject("body");
        // Switched off in the callback, so it is never registered when the component is added.
        var outline = body.AddComponent<Outline>(o => o.IsEnabled = false);
        var line = body.AddComponent<LineEffect>();
        var registry = t.World.Service<EffectRegistry>();
        Assert.Equal((0, 1), (registry.OutlineCount, registry.LineCount));

        outline.IsEnabled = true;
        Assert.Same(outline, registry.Outlines[0]);
        line.IsEnabled = false;
        outline.IsEnabled = false;
        Assert.Equal((0, 0), (registry.OutlineCount, registry.LineCount));
        // Destroying an outline that is already off the list must not remove it a second time.
        body.Destroy();
        Assert.Equal(0, registry.OutlineCount);
    }
}
