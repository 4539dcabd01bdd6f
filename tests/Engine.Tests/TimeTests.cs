/*
 * Pins down when coroutines, delayed calls and fixed steps run, counted in whole headless frames.
 * Each test starts its own game, sets work going on small components, steps an exact number of
 * frames and compares frame numbers, run order or the runtime's counts of pending work. Time is
 * static while the game is a local, so the game has to be created before the time scale is set or
 * objects are made. Expected numbers follow from a frame of 1/60 s multiplied by the time scale.
 */
namespace Megastomp.Engine.Tests;

public class TimeTests
{
    /// <summary>
    /// Paused, nearly paused, normal and fast. The two below 1 can't finish half a second in the
    /// 100 frames the test steps; the other two can.
    /// </summary>
    public static TheoryData<float> Scales => [0f, 0.0001f, 1f, 1.5f];

    /// <summary>Frames a wait of scaled seconds lasts at a scale, counting the headless frame length.</summary>
    static int ExpectedFrames(float seconds, float scale)
    {
        // Adds up frame by frame instead of dividing, so rounding to whole frames comes out as in
        // a running game: 0.5 s takes 30 frames at scale 1 and 20 at 1.5 (0.025 s each). The small
        // tolerance keeps a rounding error from costing an extra frame, and the cap ends the loop
        // at scale 0, where t never grows.
        double t = 0, per = Runtime.HeadlessFrame * scale;
        int frames = 0;
        do { t += per; frames++; } while (t < seconds - 1e-9 && frames < 100_000);
        return frames;
    }

    sealed class Waiter : Component
    {
        /// <summary>
        /// Frame in which each wait ended; null means it is still pending, which the slow scales
        /// rely on.
        /// </summary>
        public int? ScaledDone, RealDone, NullDone, NestedDone, InvokeDone;
        /// <summary>
        /// Two routines wait on this one object at the same time, Wait and Inner, so neither may
        /// disturb the other's deadline.
        /// </summary>
        public readonly WaitForSeconds Scaled = new(0.5f);
        public readonly WaitForSecondsRealtime Real = new(0.5f);
        public int StartFrame;

        protected internal override void Start()
        {
            // All the waits begin in this frame, so each expected end is an offset from it.
            StartFrame = Time.FrameCount;
            StartCoroutine(Wait(Scaled, () => ScaledDone = Time.FrameCount));
            StartCoroutine(Wait(Real, () => RealDone = Time.FrameCount));
            StartCoroutine(Wait(null, () => NullDone = Time.FrameCount));
            StartCoroutine(Outer());
            Invoke(() => InvokeDone = Time.FrameCount, 0.5f);
        }

        static IEnumerator Wait(object? wait, Action done)
        {
            yield return wait;
            done();
        }

        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine, and Outer goes on in the frame
            // Inner ends. Inner adds one bare frame after the scaled wait, hence the + 1 in the
            // test: 31 frames at scale 1, 21 at 1.5.
            yield return Inner();
            NestedDone = Time.FrameCount;
        }

        IEnumerator Inner()
        {
            yield return Scaled;
            yield return null;
        }
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void Every_kind_of_wait_keeps_its_clock_at_any_time_scale(float scale)
    {
        using var game = new TestGame();
        Time.TimeScale = scale;
        var w = new GameObject("w").AddComponent<Waiter>();
        game.Step(100);
        int s = w.StartFrame;

        Assert.Equal(s + 1, w.NullDone);
        // real time ignores the scale: 0.5 s at 1/60 s per frame
        Assert.Equal(s + ExpectedFrames(0.5f, 1f), w.RealDone);

        // At 0.0001 half a second of game time would take 300,000 frames, and at 0 it never comes,
        // so those scales are first checked for waits that have not ended.
        if (scale >= 1f)
        {
            int scaled = ExpectedFrames(0.5f, scale);
            Assert.Equal(s + scaled, w.ScaledDone);
            Assert.Equal(s + scaled, w.InvokeDone);
            Assert.Equal(s + scaled + 1, w.NestedDone);
        }
        else
        {
            Assert.Null(w.ScaledDone);
            Assert.Null(w.InvokeDone);
            Assert.Null(w.NestedDone);
            // the little game time that passed still counts once the game runs again
            double passed = Time.Now;
            Assert.Equal(100 * Runtime.HeadlessFrame * scale, passed, 6);
            Time.TimeScale = 1f;
            // Read before running on, as the remaining wait is counted from here. At 0.0001 about
            // 0.00017 s have passed, and the 0.49983 s left still round up to 30 frames.
            int resumed = game.Frame;
            game.RunUntil(() => w.InvokeDone is not null && w.ScaledDone is not null, 100);
            Assert.Equal(resumed + ExpectedFrames(0.5f - (float)passed, 1f), w.ScaledDone);
            Assert.Equal(w.ScaledDone, w.InvokeDone);
        }
    }

    [Fact]
    public void A_reused_wait_object_restarts_at_each_yield()
    {
        using var game = new TestGame();
        var ticks = new List<int>();
        var host = new GameObject().AddComponent<Marker>();
        // 0.1 s is six frames. If the deadline stayed in the object after the first wait, later
        // yields would end at once and the gaps would shrink below six.
        var wait = new WaitForSeconds(0.1f);
        host.StartCoroutine(Loop());
        game.Step(60);
        // The total is loose because it depends on the frame the first wait counts from; the gap
        // between ticks is exact.
        Assert.True(ticks.Count is >= 8 and <= 10, $"ticks {ticks.Count}");
        for (int i = 1; i < ticks.Count; i++) Assert.Equal(6, ticks[i] - ticks[i - 1]);

        IEnumerator Loop()
        {
            while (true)
            {
                yield return wait;
                ticks.Add(Time.FrameCount);
            }
        }
    }

    [Fact]
    public void Coroutines_stop_when_their_object_is_deactivated_or_destroyed_but_not_when_disabled()
    {
        using var game = new TestGame();
        int a = 0, b = 0, c = 0;
        var goA = new GameObject("a");
        var goB = new GameObject("b");
        var pa = goA.AddComponent<Marker>();
        var pb = goB.AddComponent<Marker>();
        // Each counter goes up once per frame after its first yield, so its value is the number of
        // frames its routine has survived.
        pa.StartCoroutine(Count(() => a++));
        pb.StartCoroutine(Count(() => b++));
        var pc = new GameObject("c").AddComponent<Marker>();
        pc.StartCoroutine(Count(() => c++));
        game.Step(2);
        // The three changes fall between frames, after two ticks each. Deactivating stops a at 2,
        // the destroyed b gets one more frame, and the disabled c runs through all three.
        goA.SetActive(false);
        Component.Destroy(goB);
        pc.Enabled = false;
        game.Step(3);
        Assert.Equal(2, a);
        Assert.Equal(3, b); // destroyed at the end of the frame: the routine still ran in it
        Assert.Equal(5, c);
        goA.SetActive(true);
        game.Step(2);
        Assert.Equal(2, a); // reactivation does not resume a stopped routine
        // The one left is c's: a disabled component keeps its routine, while those of a and b are
        // gone from the runtime, not merely idle.
        Assert.Equal(1, game.Runtime.CoroutineCount);

        // starting a routine on an inactive object does nothing and says so
        goA.SetActive(false);
        // The caller still gets a coroutine object, already done, so code that waits on it or
        // checks it needs no null test.
        var co = pa.StartCoroutine(Count(() => a++));
        Assert.True(co.IsDone);
        Assert.True(game.Log.Contains("coroutine not started"));

        static IEnumerator Count(Action tick)
        {
            while (true)
            {
                yield return null;
                tick();
            }
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_be_stopped_from_outside()
    {
        using var game = new TestGame();
        var host = new GameObject().AddComponent<Marker>();
        var order = new List<string>();
        var inner = host.StartCoroutine(Steps("inner", 3));
        host.StartCoroutine(Waits(inner));
        var stopped = host.StartCoroutine(Steps("stopped", 100));
        // One frame gives both stepping routines a single tick, in the order they were started;
        // the stop then takes effect before the second tick.
        game.Step(1);
        host.StopCoroutine(stopped);
        game.Step(5);
        // "after" comes once the third inner step is done. Five more frames leave slack, so the
        // order is checked here and not the exact frame.
        Assert.Equal(["inner1", "stopped1", "inner2", "inner3", "after"], order);

        IEnumerator Steps(string name, int n)
        {
            for (int i = 1; i <= n; i++)
            {
                yield return null;
                order.Add(name + i);
            }
        }

        IEnumerator Waits(Coroutine other)
        {
            yield return other;
            order.Add("after");
        }
    }

    [Fact]
    public void Invoke_is_dropped_on_destroy_and_CancelInvoke_and_cancelled_entries_leave_at_once()
    {
        using var game = new TestGame();
        var runs = new List<string>();
        var a = new GameObject("a").AddComponent<Marker>();
        var b = new GameObject("b").AddComponent<Marker>();
        // Kept in a variable because cancelling and querying a single call go by its delegate; a
        // lambda written out again would be a different one.
        Action hit = () => runs.Add("b-specific");
        a.Invoke(() => runs.Add("a"), 0.1f);
        b.Invoke(() => runs.Add("b"), 0.1f);
        b.Invoke(hit, 0.1f);
        for (int i = 0; i < 1000; i++) a.Invoke(() => runs.Add("never"), 100f);
        // One short and 1000 long calls on a, plus two on b. Cancelling a's must leave b's two
        // untouched.
        Assert.Equal(1003, game.Runtime.ScheduledCount);

        a.CancelInvoke();
        Assert.Equal(2, game.Runtime.ScheduledCount); // gone now, not when they fall due
        Assert.True(b.IsInvoking(hit));
        b.CancelInvoke(hit);
        Assert.False(b.IsInvoking(hit));

        b.Invoke(() => runs.Add("b-late"), 0.2f);
        game.Step(1);
        // One frame is 1/60 s, so b's calls at 0.1 and 0.2 s are still pending when their object
        // goes. The 30 frames further down pass both due times and show that neither ran.
        Component.Destroy(b.GameObject);
        game.Step(1);
        Assert.Equal(0, game.Runtime.ScheduledCount);
        game.Step(30);
        Assert.Empty(runs);

        // bad delays run on the next pass instead of never
        var c = new GameObject("c").AddComponent<Marker>();
        // Both run in the first frame, in the order they were scheduled.
        c.Invoke(() => runs.Add("nan"), float.NaN);
        c.Invoke(() => runs.Add("neg"), -1f);
        game.Step(1);
        Assert.Equal(["nan", "neg"], runs);
    }

    [Fact]
    public void What_OnDestroy_starts_or_schedules_ends_with_the_component()
    {
        using var game = new TestGame();
        int ran = 0;
        var go = new GameObject("kept");
        // The instance is passed in because Probe's constructor takes arguments; its log is not
        // read here.
        var p = (Probe)go.AddComponent(new Probe([], "p"));
        p.OnDestroyHook = c =>
        {
            // With no delay this would be due on the next pass, so a call that outlived the
            // component would show up in ran within the five frames.
            c.Invoke(() => ran++, 0f);
            c.StartCoroutine(Forever());
        };
        game.Step();
        Component.Destroy(p); // the component only: its object stays active
        game.Step(5);
        Assert.True(go.IsAlive);
        Assert.Equal(0, ran);
        Assert.Equal(0, game.Runtime.ScheduledCount);
        Assert.Equal(0, game.Runtime.CoroutineCount);
        // Scheduling on a component already destroyed is accepted without an exception but adds no
        // entry.
        p.Invoke(() => ran++, 0f);
        Assert.Equal(0, game.Runtime.ScheduledCount);

        IEnumerator Forever()
        {
            while (true) { yield return null; ran++; }
        }
    }

    [Fact]
    public void A_call_scheduled_from_a_call_waits_for_a_later_frame_and_order_is_by_due_time()
    {
        using var game = new TestGame();
        var runs = new List<string>();
        var m = new GameObject().AddComponent<Marker>();
        // Scheduled first but due last: 0.05 s is about three frames, while 0.01 s is over after
        // one. Equal due times keep their scheduling order, as "first-tie" shows.
        m.Invoke(() => runs.Add("second"), 0.05f);
        // The chained call has no delay, yet it waits for the next frame. Running it in the same
        // pass would let a call that reschedules itself hold up the frame forever.
        m.Invoke(() => { runs.Add("first"); m.Invoke(() => runs.Add("chained"), 0f); }, 0.01f);
        m.Invoke(() => runs.Add("first-tie"), 0.01f);
        game.Step(1);
        Assert.Equal(["first", "first-tie"], runs);
        game.Step(1);
        Assert.Equal(["first", "first-tie", "chained"], runs);
        game.Step(2);
        Assert.Equal(["first", "first-tie", "chained", "second"], runs);
    }

    sealed class FixedCounter : Component
    {
        public int Fixed;
        public float FixedDelta;
        /// <summary>
        /// Inside a fixed step DeltaTime reads as the fixed step length, not the length of the
        /// frame.
        /// </summary>
        protected internal override void FixedUpdate() { Fixed++; FixedDelta = Time.DeltaTime; }
    }

    [Fact]
    public void Fixed_steps_are_capped_at_five_per_frame_and_the_rest_is_dropped()
    {
        using var game = new TestGame();
        var f = new GameObject().AddComponent<FixedCounter>();
        game.Step(1, 1.0f); // a second-long hitch owes 50 steps
        Assert.Equal(5, f.Fixed);
        Assert.Equal(Clock.FixedStep, f.FixedDelta);
        // One step's worth of time must give one step, 5 + 1 = 6. Had the 45 dropped steps been
        // kept, this frame would run five more.
        game.Step(1, 0.02f); // no debt carried over
        Assert.Equal(6, f.Fixed);

        f.Fixed = 0;
        game.Step(600);
        // 600 frames at 1/60 s owe 500 steps; the margin of one covers what the accumulator held
        // at the start or holds at the end. At scale 1.5 the same frames owe 750.
        Assert.InRange(f.Fixed, 499, 501); // 10 s at 0.02 s

        f.Fixed = 0;
        Time.TimeScale = 0f;
        game.Step(60);
        Assert.Equal(0, f.Fixed);
        Time.TimeScale = 1.5f;
        game.Step(600);
        Assert.InRange(f.Fixed, 749, 751);
    }

    sealed class ClockReader : Component
    {
        /// <summary>
        /// Two entries per frame, index 0 from Update and index 1 from LateUpdate, so the list is
        /// cleared before each frame under test.
        /// </summary>
        public readonly List<(float delta, float now, float scale)> Reads = new();
        public bool SetScaleInUpdate;
        protected internal override void Update()
        {
            Reads.Add((Time.DeltaTime, Time.Now, Time.TimeScale));
            if (SetScaleInUpdate) Time.TimeScale = 0f;
        }
        protected internal override void LateUpdate() => Reads.Add((Time.DeltaTime, Time.Now, Time.TimeScale));
    }

    [Fact]
    public void The_clock_changes_once_per_frame_and_the_last_time_scale_writer_wins()
    {
        using var game = new TestGame();
        var r = new GameObject().AddComponent<ClockReader>();
        game.Step(1);
        r.Reads.Clear();
        r.SetScaleInUpdate = true;
        game.Step(1);
        // within the frame, delta and time agree although the scale changed in Update
        Assert.Equal(r.Reads[0].delta, r.Reads[1].delta);
        Assert.Equal(r.Reads[0].now, r.Reads[1].now);
        Assert.Equal(Runtime.HeadlessFrame, r.Reads[1].delta, 5);
        // The new scale is readable at once, but the delta already computed for this frame keeps
        // its value; only a later frame uses the scale.
        Assert.Equal(0f, r.Reads[1].scale);
        r.SetScaleInUpdate = false;
        // Two writes between frames: the delta below is about 0.0000017 s, so the second one
        // counted. The unscaled delta stays at a full frame.
        Time.TimeScale = 1.5f;
        Time.TimeScale = 0.0001f;
        r.Reads.Clear();
        game.Step(1);
        Assert.Equal(Runtime.HeadlessFrame * 0.0001f, r.Reads[0].delta, 7);
        Assert.Equal(Runtime.HeadlessFrame, Time.UnscaledDeltaTime, 5);

        // nonsense scales and deltas are ignored
        Time.TimeScale = float.NaN;
        // Both writes leave the earlier 0.0001 in place instead of clamping to 0 or resetting to
        // 1.
        Time.TimeScale = -1f;
        Assert.Equal(0.0001f, Time.TimeScale);
        float real = Time.RealtimeSinceStartup;
        // An infinite frame length must not reach the real-time clock, since no later frame could
        // bring it back to a finite value.
        game.Step(1, float.PositiveInfinity);
        Assert.Equal(real, Time.RealtimeSinceStartup);
    }
}
