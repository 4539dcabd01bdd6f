/*
 * Runs a scene of moving objects, coroutines, timers and live UI input through several hundred
 * frames, then checks that those frames put almost nothing on the managed heap. Busy supplies the
 * per-frame component work and Routines supplies the scheduled work, while the test feeds raw
 * touch, mouse and key state in by hand. A warm-up loop must come before the measured loop, since
 * first-time growth and compilation would otherwise count.
 */
using Megastomp.Engine.UI;

namespace Megastomp.Engine.Tests;

// The frame loop must not allocate in a steady state, or a long session stutters on collections.
public class AllocationTests
{
    sealed class Busy : Component
    {
        /// <summary>
        /// Set on every twentieth unit, so 10 of the 200 also run the lookups and input reads
        /// below.
        /// </summary>
        public bool Finds;
        protected internal override void Update()
        {
            Transform.Rotate(new Vector3(0, Time.DeltaTime, 0));
            if (!Finds) return;
            _ = GameObject.FindWithTag("Player");
            _ = GameObject.Find("nothing by this name");
            _ = FindObjectOfType<Joystick>();
            _ = GetComponentInChildren<Label>();
            _ = Input.GetAxis("Horizontal") + Input.GetAxis("Mouse X");
            _ = Input.GetKeyDown(KeyCode.Space);
        }
        protected internal override void FixedUpdate() => Transform.LocalPosition += new Vector3(0, 0, Time.DeltaTime);
        protected internal override void LateUpdate() { }
    }

    sealed class Routines : Component
    {
        /// <summary>
        /// The same instance is yielded by Loop and Nested, so two routines can be waiting on it at
        /// once.
        /// </summary>
        readonly WaitForSeconds _wait = new(0.1f);
        readonly WaitForSecondsRealtime _real = new(0.05f);
        Action? _again;

        protected internal override void Start()
        {
            StartCoroutine(Loop());
            StartCoroutine(Outer());
            // The delegate passes itself back to Invoke, so re-arming the timer reuses one object
            // instead of making a new closure.
            _again = () => Invoke(_again!, 0.07f);
            Invoke(_again, 0.07f);
        }

        IEnumerator Loop()
        {
            while (true)
            {
                yield return _wait;
                yield return null;
                yield return _real;
            }
        }

        IEnumerator Outer() { yield return Nested(); } // the nested routine runs on the outer one's stack

        IEnumerator Nested()
        {
            while (true) yield return _wait;
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var game = new TestGame();
        int clicks = 0;
        game.LoadScene(_ =>
        {
            new GameObject("monster") { Tag = "Player" };
            var root = new GameObject("units");
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject("unit", root.Transform);
                go.AddComponent(new Busy { Finds = i % 20 == 0 });
                new GameObject("label", go.Transform).AddComponent<Label>();
            }
            for (int i = 0; i < 50; i++) root.AddComponent<Routines>();
            var canvas = new GameObject("hud").AddComponent<Canvas>();
            var stick = new GameObject("stick", canvas.Transform).AddComponent<Joystick>();
            stick.Anchor(0, 0).Place(0, 0, 200, 200);
            var button = new GameObject("button", canvas.Transform).AddComponent<Button>();
            button.Anchor(0, 0).Place(1000, 500, 100, 100);
            button.AddClickHandler(() => clicks++);
        });
        float late = 0;
        game.Runtime.LateSystems += dt => late += dt;
        var raw = game.Runtime.Input.Raw;
        // The touch lies 50 to the right of the stick's centre (100, 100), which gives a positive
        // Horizontal value.
        raw.Touches.Add(new Touch { FingerId = 3, Position = new(150, 100), Phase = TouchPhase.Stationary });
        raw.MousePosition = new Vector2(1050, 550);
        raw.SetKey(KeyCode.W, true);
        for (int i = 0; i < 300; i++) // warm up: lists reach their size, methods are compiled
        {
            // Pressed for 3 frames in 20. The last warm-up index, 299, is a released frame, so no
            // press carries over into the measured loop.
            raw.MouseButtons[0] = i % 20 < 3;
            game.Step();
        }
        clicks = 0;

        // taps on the button, as a player does between frames of holding the stick
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            raw.MouseButtons[0] = i % 20 < 3;
            game.Step();
        }
        // Read before the assertions, so that their own allocations stay out of the total.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 600 frames at one press per 20 give 30 clicks, which proves the button path really ran
        // while being measured.
        Assert.Equal(30, clicks);

        Assert.True(Input.GetAxis("Horizontal") > 0); // the joystick was live throughout
        Assert.True(game.Runtime.ScheduledCount >= 50);
        // below one object per hundred frames: nothing is made per frame
        Assert.True(allocated < 600 * 24 / 100, $"{allocated} bytes in 600 frames");
        Assert.Equal(0, game.Log.Errors);
    }
}
