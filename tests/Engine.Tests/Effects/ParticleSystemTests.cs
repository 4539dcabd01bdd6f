/*
 * Checks the particle system's emission, lifetimes, simulation spaces, time scaling and memory use
 * by stepping a TestGame. Make builds a system on an inactive object, applies the settings and
 * then activates it, so playback starts with the final values. Tests read the particle count and
 * positions from the system, or have it draw into a Canvas that records the calls. The last test
 * runs many systems together and measures what is allocated once they are warm.
 */
using Megastomp.Engine.Effects;

namespace Megastomp.Engine.Tests.Effects;

public class ParticleSystemTests
{
    /// <summary>Records what a frame would draw.</summary>
    sealed class Canvas : IEffectCanvas
    {
        public readonly List<(Vector3 At, float Size, Color Color)> Quads = new();
        public readonly List<(Vector3 From, Vector3 To, float Width, Color Color)> Lines = new();
        /// <summary>
        /// Turned off in the allocation test, where growing lists would be counted as if the
        /// particle system had allocated them. Calls still counts the draws.
        /// </summary>
        public bool Record = true;
        public int Calls;
        public Vector3 CameraPosition => Vector3.Zero;
        public void Billboard(Vector3 center, float size, Color color) { Calls++; if (Record) Quads.Add((center, size, color)); }
        public void Line(Vector3 from, Vector3 to, float width, Color color) { Calls++; if (Record) Lines.Add((from, to, width, color)); }
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) => Calls++;
    }

    static ParticleSystem Make(Action<ParticleSystem> setup, Vector3 at = default)
    {
        var go = new GameObject("fx");
        go.Transform.Position = at;
        // Activation starts play, so the object has to be off while setup runs; otherwise the
        // system would start with its default settings.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_one_shot_burst_lives_its_lifetime_then_the_system_stops_playing()
    {
        using var game = new TestGame();
        var ps = Make(p => { p.Loop = false; p.Duration = 0.2f; p.RateOverTime = 0; p.Bursts = [new(0f, 12)]; p.StartLifetime = 0.5f; });
        Assert.True(ps.IsPlaying);
        // No frame has run yet, so a burst at time 0 must be emitted by the activation itself.
        Assert.Equal(12, ps.ParticleCount);
        game.Step(20); // 0.33 s: cycle over, particles alive
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.Equal(12, ps.ParticleCount);
        game.Step(12); // past 0.5 s
        Assert.Equal(0, ps.ParticleCount);
        // The state is read one frame after the last particle has gone, so the system has had a
        // step in which to notice that it is empty.
        game.Step();
        Assert.False(ps.IsPlaying);
    }

    [Theory]
    [InlineData(30f, 1f, false, 30)]   // a rate over one cycle
    [InlineData(0f, 0.5f, true, 5 * 4)] // a burst each looped cycle of 0.5 s over 2 s (bursts at 0 and 0.25 s: 4 cycles × 5)
    public void Rates_and_bursts_emit_what_they_promise(float rate, float duration, bool withBursts, int expected)
    {
        using var game = new TestGame();
        var ps = Make(p =>
        {
            p.RateOverTime = rate; p.Duration = duration; p.Loop = withBursts; p.StartLifetime = 100f; p.MaxParticles = 1000;
            p.Bursts = withBursts ? [new(0f, 2), new(0.25f, 3)] : [];
        });
        // The rate case runs half a second past its cycle to show that a system that does not loop
        // stops at 30. Particles live 100 s, so the live count equals the number emitted.
        game.Step(withBursts ? 119 : 90); // 2 s less a frame (the next cycle's burst would come at 2 s), or 1.5 s
        // One particle fewer is accepted, because summed frame times can fall just short of the
        // last emission.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Stop_ends_emission_at_once_and_clear_removes_the_live_particles()
    {
        using var game = new TestGame();
        var ps = Make(p => { p.RateOverTime = 60; p.StartLifetime = 10f; });
        game.Step(30);
        int live = ps.ParticleCount;
        Assert.True(live > 20);
        ps.Stop();
        // After Stop, IsPlaying is false even with particles alive, unlike at the natural end of a
        // cycle, where it stays true until they have died.
        Assert.False(ps.IsPlaying);
        game.Step(30);
        // 30 frames are far less than the 10 s lifetime, so any change in the count would come
        // from emission or an unwanted clear.
        Assert.Equal(live, ps.ParticleCount);
        ps.Play();
        game.Step(10);
        Assert.True(ps.ParticleCount > live);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        ps.GameObject.SetActive(false); // and deactivation clears too
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying); // play on awake, each activation
    }

    [Fact]
    public void Gravity_speed_size_and_colour_follow_their_settings_over_life()
    {
        using var game = new TestGame();
        var ps = Make(p =>
        {
            p.Loop = false; p.RateOverTime = 0; p.Bursts = [new(0f, 1)];
            p.StartLifetime = 1f; p.StartSpeed = 0f; p.StartSize = 2f; p.GravityModifier = 1f;
            p.SizeOverLifetime = Curve.Linear(1f, 0f);
            p.ColorOverLifetime = Gradient.FadeOut(Color.Red);
            p.StartColor = new Color(1, 1, 1, 0.5f);
        }, at: new Vector3(0, 10, 0));
        game.Step(30); // half a second
        var canvas = new Canvas();
        ps.DrawEffects(canvas);
        var (at, size, color) = Assert.Single(canvas.Quads);
        float t = ps.Time;
        // The burst is at time 0, so the system's time is also the particle's age. At t = 0.5 the
        // fall is about 1.23, to 8.77; comparing at zero decimals leaves room for the error of
        // stepwise integration.
        Assert.Equal(10f - 0.5f * 9.81f * t * t, at.Y, 0); // fell under gravity
        Assert.Equal(2f * (1f - t), size, 2);
        Assert.Equal(1f, color.R);
        Assert.Equal(0f, color.G);
        // Start colour and gradient multiply: at half life the alpha is 0.5 * 0.5 = 0.25, while
        // red stays 1 and green becomes 0.
        Assert.Equal(0.5f * (1f - t), color.A, 2);
    }

    [Fact]
    public void Local_particles_follow_their_object_and_world_particles_stay_behind()
    {
        using var game = new TestGame();
        ParticleSystem Still(ParticleSpace space) => Make(p =>
        {
            p.SimulationSpace = space; p.RateOverTime = 0; p.Bursts = [new(0f, 1)]; p.Loop = false; p.StartSpeed = 0f; p.StartLifetime = 5f;
        });
        var local = Still(ParticleSpace.Local);
        var world = Still(ParticleSpace.World);
        game.Step();
        // Both particles have no speed of their own, so any change in X comes from moving the
        // object.
        local.Transform.Position = world.Transform.Position = new Vector3(5, 0, 0);
        game.Step();
        Assert.Equal(5f, local.GetParticlePosition(0).X, 3);
        Assert.Equal(0f, world.GetParticlePosition(0).X, 3);
    }

    [Fact]
    public void Paused_time_freezes_particles_unless_they_run_on_real_time()
    {
        using var game = new TestGame();
        var scaled = Make(p => { p.RateOverTime = 0; p.Bursts = [new(0f, 4)]; p.Loop = false; p.StartLifetime = 0.5f; });
        var real = Make(p => { p.RateOverTime = 0; p.Bursts = [new(0f, 4)]; p.Loop = false; p.StartLifetime = 0.5f; p.UseUnscaledTime = true; });
        game.Runtime.Clock.TimeScale = 0f;
        // 60 frames are a full second of real time, twice the lifetime, while scaled time does not
        // advance.
        game.Step(60);
        Assert.Equal(4, scaled.ParticleCount);
        Assert.Equal(0, real.ParticleCount);
    }

    [Fact]
    public void Warm_systems_allocate_nothing_while_emitting_dying_drawing_and_being_replaced()
    {
        using var game = new TestGame();
        var prefab = new Prefab("hit", parent =>
        {
            var go = new GameObject("hit", parent);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Loop = false; ps.RateOverTime = 0; ps.Bursts = [new(0f, 20)]; ps.StartLifetime = 0.3f;
            ps.SizeOverLifetime = Curve.Linear(1, 0); ps.ColorOverLifetime = Gradient.FadeOut(Color.Yellow);
            ps.MaxParticles = 4096; // a 144 KB buffer: any hit effect that got a fresh one shows
            return go;
        });
        // These systems keep running throughout and vary in shape and space. The lambda reads i
        // while Make is still running, so each system gets its own value.
        for (int i = 0; i < 8; i++)
            Make(p => { p.RateOverTime = 200; p.MaxParticles = 128; p.GravityModifier = 1; p.Shape = (ParticleShape)(i % 3); p.Bursts = [new(0.5f, 10)]; p.SimulationSpace = (ParticleSpace)(i % 2); });
        var canvas = new Canvas { Record = false };
        var systems = new List<ParticleSystem>();
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // a hit effect appears every few frames and is gone again when its burst has died
                if (f % 10 == 0) prefab.Instantiate();
                game.Step();
                // The same list is refilled in each frame, so once it has grown to size the search
                // adds nothing to the measured bytes.
                systems.Clear();
                Component.FindObjectsOfType(systems);
                foreach (var ps in systems)
                {
                    ps.DrawEffects(canvas);
                    // Destroying the finished hit effect gives up its buffer, which a later one
                    // can take over. Without this, each new effect would need storage of its own.
                    if (ps.Name == "hit" && !ps.IsPlaying) Component.Destroy(ps.GameObject);
                }
            }
        }
        Frames(200); // warm: lists at size, pool filled
        long before = GC.GetAllocatedBytesForCurrentThread();
        int drawnBefore = canvas.Calls;
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The 30 hit objects themselves are allocated; their particle storage comes from the pool.
        long perHit = allocated / 30;
        // 300 frames with a hit in every tenth make 30. A fresh buffer would cost about 147,000
        // bytes, so the limit of 16,000 tells reuse from allocation and still leaves room for the
        // objects themselves.
        Assert.True(perHit < 16_000, $"{perHit} bytes per hit effect: its particle buffer was not reused");
        // Proves that the measured frames really drew particles, since idle systems would pass the
        // memory check too.
        Assert.True(canvas.Calls - drawnBefore > 10_000);
    }
}
