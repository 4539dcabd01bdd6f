/*
 * Stresses the component lifecycle with seeded random changes. Each Checked component watches its
 * own callbacks and, from Start, the updates, its routine and its scheduled call, uses Act to
 * alter some object in the shared list. The test runs 300 frames, compares the draw registry with
 * the scene after each, and only then drops dead objects from the list. Components and test share
 * one Random, one object list and one violation list, so a failing seed can be run again.
 */
namespace Megastomp.Engine.Tests;

// Random changes made from inside callbacks, checked against the lifecycle's promises.
public class LifecycleStressTests
{
    sealed class Checked : Component
    {
        public Random Rng = null!;
        public List<GameObject> Objects = null!;
        public List<string> Violations = null!;
        /// <summary>
        /// The frame fields begin at −1, which is no real frame number, so a first call in frame 0
        /// is not taken for a repeat.
        /// </summary>
        int _awake, _start, _lastUpdateFrame = -1, _lastLateFrame = -1;
        bool _enabledNow, _destroyed;

        /// <summary>
        /// Collected instead of thrown: an exception in a callback would only be logged and would
        /// end the callback early. The hash code tells apart components whose objects share a name.
        /// </summary>
        void Fail(string what) => Violations.Add($"{Name}#{GetHashCode()}: {what}");

        void Check(string what)
        {
            if (_destroyed) Fail($"{what} after OnDestroy");
            if (_awake != 1) Fail($"{what} without Awake");
        }

        protected internal override void Awake()
        {
            if (++_awake > 1) Fail("Awake twice");
            if (!GameObject.ActiveInHierarchy) Fail("Awake while inactive");
        }

        protected internal override void OnEnable()
        {
            Check("OnEnable");
            if (_enabledNow) Fail("OnEnable twice in a row");
            _enabledNow = true;
        }

        protected internal override void OnDisable()
        {
            Check("OnDisable");
            if (!_enabledNow) Fail("OnDisable without OnEnable");
            _enabledNow = false;
        }

        protected internal override void Start()
        {
            Check("Start");
            if (++_start > 1) Fail("Start twice");
            if (!_enabledNow) Fail("Start while disabled");
            StartCoroutine(Tick());
            Invoke(Scheduled, 0.05f);
            Act();
        }

        IEnumerator Tick()
        {
            while (true)
            {
                // Mixes waiting a frame with waiting 0.03 s, so both kinds of routine can be
                // pending when an object dies. The checks come straight after resuming, before Act
                // can change the state.
                yield return Rng.Next(2) == 0 ? null : Wait;
                if (_destroyed) Fail("routine after OnDestroy");
                if (!GameObject.ActiveInHierarchy) Fail("routine on an inactive object");
                if (Rng.Next(6) == 0) Act();
            }
        }

        static readonly WaitForSeconds Wait = new(0.03f);

        void Scheduled()
        {
            if (_destroyed) Fail("scheduled call after OnDestroy");
            if (Rng.Next(3) == 0) Act();
            // Asks for itself again, so that a call can still be pending when the component is
            // destroyed.
            Invoke(Scheduled, 0.05f);
        }

        protected internal override void Update()
        {
            Check("Update");
            if (_start != 1) Fail("Update before Start");
            if (!_enabledNow || !IsActiveAndEnabled) Fail("Update while disabled");
            if (_lastUpdateFrame == Time.FrameCount) Fail("Update twice in a frame");
            _lastUpdateFrame = Time.FrameCount;
            Act();
        }

        protected internal override void LateUpdate()
        {
            Check("LateUpdate");
            if (_lastLateFrame == Time.FrameCount) Fail("LateUpdate twice in a frame");
            _lastLateFrame = Time.FrameCount;
            if (Rng.Next(4) == 0) Act();
        }

        /// <summary>
        /// No Awake is required here, since an object can be destroyed before it was ever active. A
        /// component that is enabled must have had its OnDisable first.
        /// </summary>
        protected internal override void OnDestroy()
        {
            if (_destroyed) Fail("OnDestroy twice");
            if (_enabledNow) Fail("OnDestroy while enabled");
            _destroyed = true;
        }

        /// <summary>
        /// The target may be this component's own object, or one already destroyed, as dead ones
        /// stay listed until the step ends. The calls without an IsAlive test must bear that
        /// without an error. Destroying takes a second roll, which makes it 1 in 30 for each of the
        /// two cases, so the scene does not empty quickly.
        /// </summary>
        void Act()
        {
            if (Objects.Count == 0) return;
            var target = Objects[Rng.Next(Objects.Count)];
            switch (Rng.Next(10))
            {
                case 0: target.SetActive(!target.ActiveSelf); break;
                case 1: if (target.IsAlive && target.Components.Count < 3) target.AddComponent(new Checked { Rng = Rng, Objects = Objects, Violations = Violations }); break;
                case 2: if (target.GetComponent<Checked>() is { } c) c.Enabled = !c.Enabled; break;
                case 3: if (Rng.Next(3) == 0) Destroy(target); break;
                case 4: if (target.GetComponent<Checked>() is { } d && Rng.Next(3) == 0) Destroy(d); break;
                case 5:
                    var other = Objects[Rng.Next(Objects.Count)];
                    // SetParent throws when it would form a cycle, so a move onto the target
                    // itself or below it is left out.
                    if (other.IsAlive && target.IsAlive && !IsBelow(other.Transform, target.Transform)) target.Transform.SetParent(other.Transform);
                    break;
                case 6: if (target.IsAlive) target.Transform.SetParent(null); break;
                case 7:
                    // Bounds the growth, as each new object acts in turn.
                    if (Objects.Count >= 60) break;
                    var made = new GameObject("made", target.IsAlive && Rng.Next(2) == 0 ? target.Transform : null);
                    made.AddComponent(new Checked { Rng = Rng, Objects = Objects, Violations = Violations });
                    if (Rng.Next(2) == 0) { made.AddComponent(new MeshRenderer()); made.Tag = "Enemy"; }
                    Objects.Add(made);
                    break;
                case 8:
                    if (Rng.Next(2) == 0) target.Tag = target.CompareTag("Enemy") ? "" : "Enemy";
                    else if (target.GetComponent<MeshRenderer>() is { } r) r.Enabled = !r.Enabled;
                    break;
                default: target.SetActive(false); target.SetActive(true); break;
            }
        }

        static bool IsBelow(Transform t, Transform ancestor)
        {
            for (var p = t; p is not null; p = p.Parent) if (p == ancestor) return true;
            return false;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_changes_from_inside_callbacks_keep_every_lifecycle_promise(int seed)
    {
        using var game = new TestGame();
        var rng = new Random(seed);
        var objects = new List<GameObject>();
        var violations = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            // The first object has no earlier one to hang from; i > 0 keeps the index from
            // reaching into an empty list.
            var go = new GameObject("o" + i, i > 0 && rng.Next(2) == 0 ? objects[rng.Next(objects.Count)].Transform : null);
            go.AddComponent(new Checked { Rng = rng, Objects = objects, Violations = violations });
            if (i % 2 == 0) { go.AddComponent(new MeshRenderer()); go.Tag = "Enemy"; }
            objects.Add(go);
        }
        for (int frame = 0; frame < 300; frame++)
        {
            game.Step();
            AssertDrawRegistryMatchesScene(game.Runtime);
            objects.RemoveAll(o => !o.IsAlive);
            if (objects.Count < 10)
            {
                var go = new GameObject("refill");
                go.AddComponent(new Checked { Rng = rng, Objects = objects, Violations = violations });
                objects.Add(go);
            }
        }
        Assert.Empty(violations.Distinct().Take(10));
        // Catches exceptions thrown inside callbacks, which are logged and so do not reach the
        // test by themselves.
        Assert.Equal(0, game.Log.Errors);

        // the update list holds exactly the live, active, enabled components
        var live = new List<Checked>();
        game.Runtime.Scenes.FindObjectsOfType(live);
        Assert.Equal(live.Count, game.Runtime.UpdateCount);
    }

    // The draw registry holds exactly what a walk of the scene finds: enabled renderers on active objects, and active tagged objects.
    static void AssertDrawRegistryMatchesScene(Runtime rt)
    {
        var renderers = new List<MeshRenderer>();
        rt.Scenes.FindObjectsOfType(renderers);
        var registered = rt.Draw.Components.OfType<MeshRenderer>().ToList();
        // Compared before the sets, which would hide a renderer registered twice.
        Assert.Equal(registered.Count, registered.Distinct().Count());
        Assert.Equal(renderers.ToHashSet(), registered.ToHashSet());
        var all = new List<GameObject>();
        rt.Scenes.CollectAll(all);
        Assert.Equal(all.Where(o => o.CompareTag("Enemy")).ToHashSet(), rt.Draw.Tagged("Enemy").ToHashSet());
    }
}
