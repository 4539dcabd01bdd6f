/*
 * Builds a headless scene that repeats much the same work frame after frame, so its per-frame cost
 * can be measured. The constructor creates the Runtime, registers Build as scene 0, loads it at
 * once and then sets the raw input; after that, each call of Step runs one frame. The nested
 * components supply the load: movement, look-ups, input reads, coroutines and scheduled calls.
 * Their results are mostly thrown away, because the work itself is the point.
 */
using System.Collections;
using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Bench;

/// <summary>
/// A steady-state engine scene: components with per-frame callbacks, routines waiting on cached wait
/// objects, scheduled calls, finds and an interface with a held joystick. Built on the calling thread.
/// </summary>
public sealed class EngineScene
{
    public const int DefaultComponents = 2000;
    public const int DefaultRoutines = 200;

    public EngineScene(int components = DefaultComponents, int routines = DefaultRoutines)
    {
        Runtime = new Runtime(new RuntimeOptions { Headless = true, Seed = 7 });
        Runtime.Scenes.Register(0, "bench", _ => Build(components, routines));
        Runtime.Scenes.LoadNow(0);
        // a finger on the joystick, the mouse over a button
        Runtime.Input.Raw.Touches.Add(new Touch { FingerId = 1, Position = new(200, 560), Phase = TouchPhase.Stationary });
        Runtime.Input.Raw.MousePosition = new Vector2(1150, 650);
        Runtime.Input.Raw.SetKey(KeyCode.W, true);
    }

    public Runtime Runtime { get; }

    public void Step() => Runtime.Step();

    static void Build(int components, int routines)
    {
        var player = new GameObject("monster") { Tag = "Player" };
        player.AddComponent<Spinner>();
        var city = new GameObject("city");
        for (int i = 0; i < components; i++)
        {
            // a few levels of hierarchy, as buildings and enemies have
            var block = i % 50 == 0 ? new GameObject("block", city.Transform) : city.Transform.GetChild(city.Transform.ChildCount - 1).GameObject;
            // A new block is made for every 50th unit, and the others join the city's last child,
            // so nothing else may be added under the city in this loop. With 2,000 components
            // there are 40 blocks of 50 units.
            var go = new GameObject("unit", block.Transform);
            switch (i % 4)
            {
                case 0: go.AddComponent<Spinner>(); break;
                case 1: go.AddComponent<Mover>(); break;
                case 2: go.AddComponent<Follower>(); break;
                default: go.AddComponent<Watcher>(); break;
            }
        }
        var routineHost = new GameObject("routines");
        // Built by hand and passed in, because Waiter takes its index through the constructor.
        for (int i = 0; i < routines; i++) routineHost.AddComponent(new Waiter(i));

        var canvas = new GameObject("hud").AddComponent<Canvas>();
        var stick = new GameObject("stick", canvas.Transform).AddComponent<Joystick>();
        stick.Anchor(0, 1).Place(100, -60, 200, 200);
        for (int i = 0; i < 12; i++)
        {
            var b = new GameObject("button" + i, canvas.Transform).AddComponent<Button>();
            // Six columns and two rows, counted from the anchor with a pitch of 110 for buttons
            // 100 wide. Button 7 is in column 1 of row 1, at (-130, -130).
            b.Anchor(1, 1).Place(-20 - 110 * (i % 6), -20 - 110 * (i / 6), 100, 100);
            new GameObject("text", b.Transform).AddComponent<Label>().Text = "B" + i;
        }
        var key = new GameObject("jump", canvas.Transform).AddComponent<OnScreenKey>();
        key.Key = KeyCode.Space;
        key.Anchor(1, 0).Place(-80, 80, 120, 120);
    }

    sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 90 * Time.DeltaTime, 0));
    }

    sealed class Mover : Component
    {
        float _t;
        protected override void FixedUpdate()
        {
            _t += Time.DeltaTime;
            // Moves round a unit circle in local space, so the position stays bounded however long
            // the scene runs.
            Transform.LocalPosition = new Vector3(MathF.Sin(_t), 0, MathF.Cos(_t));
        }
    }

    /// <summary>Looks the player up each frame, as enemies and cameras do.</summary>
    sealed class Follower : Component
    {
        /// <summary>
        /// Counts instances across the whole process, not per scene. Numbers 0, 25, 50 and so on do
        /// the finding: 20 of the 500 followers in a default scene.
        /// </summary>
        static int _n;
        readonly bool _finds = _n++ % 25 == 0;
        Transform? _target;
        protected override void Update()
        {
            if (_finds) _target = GameObject.FindWithTag("Player")?.Transform;
            // A follower that does not find keeps a null target, so it skips the axis read as well
            // as the turn.
            if (_target is not null && Input.GetAxis("Vertical") > 0) Transform.LookAt(_target.Position);
        }
        protected override void LateUpdate() => _ = Input.GetKey(KeyCode.Space);
    }

    sealed class Watcher : Component
    {
        static int _n;
        readonly bool _looks = _n++ % 50 == 0;
        protected override void LateUpdate()
        {
            // Units have no children and no Label, so this search covers the unit alone and comes
            // back empty.
            if (_looks) _ = GetComponentInChildren<Label>();
            if (_looks) _ = FindObjectOfType<Joystick>();
        }
    }

    /// <summary>A routine on a cached wait, plus a repeating scheduled call.</summary>
    sealed class Waiter(int index) : Component
    {
        /// <summary>
        /// Created once and yielded again on each pass, so waiting allocates no new object. Index
        /// 13 waits 0.25 + 3 * 0.05 = 0.40 seconds.
        /// </summary>
        readonly WaitForSeconds _wait = new(0.25f + index % 10 * 0.05f);
        readonly WaitForSecondsRealtime _real = new(0.5f);
        Action? _tick;
        int _ticks;

        protected override void Start()
        {
            StartCoroutine(Loop());
            if (index % 20 == 0)
            {
                // Kept in a field because converting the method to a delegate at each Invoke would
                // allocate. One waiter in twenty does this, 10 of the default 200.
                _tick = Tick;
                Invoke(_tick, 0.3f);
            }
        }

        void Tick()
        {
            _ticks++;
            Invoke(_tick!, 0.3f);
        }

        IEnumerator Loop()
        {
            while (true)
            {
                yield return _wait;
                // Even indexes follow the first wait with a second one in real time; odd indexes
                // yield null instead.
                yield return index % 2 == 0 ? _real : null;
                _ticks++;
            }
        }
    }
}
