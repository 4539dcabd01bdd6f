namespace Megastomp.Game;

/// <summary>
/// What a player feels of the fight: a struck building flashes; heavy blows (a break, a slam) hold
/// the picture still for a few frames (a hit-stop in the window, which no rule sees) and shake the
/// camera by their size; a hit on the monster flashes red and points a marker where it came from;
/// near the revive threshold a vignette and a heartbeat warn; points pop where they were earned.
/// Everything here runs on real time and only shows: nothing it does changes the game.
/// </summary>
public sealed class HitFeedback : Component
{
    public HitOverlay? overlay;
    /// <summary>Labels for points popping up in the world, reused in turn.</summary>
    public Label[] pops = [];
    public AudioSource? beat;
    /// <summary>Health at and below which the warning shows: the revive offer opens at 100.</summary>
    public float WarnHealth = 160f;
    /// <summary>Seconds a struck building glows.</summary>
    public float FlashTime = 0.16f;

    static readonly Color FlashColor = new(1f, 0.96f, 0.86f);
    const float PopSeconds = 1.1f;

    sealed class Glow
    {
        public MeshRenderer R = null!;
        public Color Own, Shown;
        public float Age;
    }

    readonly List<Glow> _glows = new();
    // Flashes that ended, kept for the next: a flurry of punches makes none.
    readonly Stack<Glow> _spare = new();
    // "+50" and the like, made once each.
    readonly Dictionary<int, string> _pointTexts = new();
    readonly List<MeshRenderer> _parts = new();
    readonly Vector3[] _popAt = new Vector3[8];
    readonly float[] _popAge = new float[8];
    readonly Vector3[] _markFrom = new Vector3[HitOverlay.MaxMarkers];
    readonly float[] _markAge = new float[HitOverlay.MaxMarkers];
    int _nextPop;
    float _flash, _beatIn, _beatPhase = 1f;

    /// <summary>How strongly the low-health warning shows now, 0..1 (tests and tools).</summary>
    public float Warning { get; private set; }
    /// <summary>Heartbeats played (tests and tools).</summary>
    public int Beats { get; private set; }

    protected override void Awake()
    {
        for (int i = 0; i < _markAge.Length; i++) _markAge[i] = float.MaxValue;
        for (int i = 0; i < _popAge.Length; i++) _popAge[i] = float.MaxValue;
    }

    // ------------------------------------------------------------------ blows

    /// <summary>A blow landed on a building or an enemy: it flashes, the camera jolts a little.</summary>
    public void Struck(GameObject target)
    {
        FlashParts(target);
        Shake(0.18f);
    }

    /// <summary>
    /// Something broke under a blow: a shake by its size and a hit-stop; a <paramref name="slam"/>
    /// (a landing's ground hit) stops longer.
    /// </summary>
    public void Broke(GameObject target, bool slam = false)
    {
        float size = target.GetComponent<Engine.Physics.Collider>()?.WorldBounds.Size.Y ?? 6f;
        Shake(Math.Clamp(0.3f + size * 0.025f, 0.3f, 0.9f) + (slam ? 0.2f : 0f));
        Runtime.Current.HoldPicture(slam ? 5 : 4);
    }

    /// <summary>A landing or ground slam: a big jolt and a short hold, whatever it breaks.</summary>
    public void Slam()
    {
        Shake(0.7f);
        Runtime.Current.HoldPicture(3);
    }

    /// <summary>The monster was hit for <paramref name="amount"/>, from <paramref name="from"/> when known.</summary>
    public void MonsterHit(float amount, Vector3? from)
    {
        if (!(amount > 0f)) return;
        // A steady hail of bullets keeps a light wash, never a red screen.
        _flash = MathF.Min(0.35f, _flash + 0.08f + amount * 0.015f);
        Shake(MathF.Min(0.35f, 0.05f + amount * 0.02f));
        if (from is not { } at) return;
        // One marker per direction: a new hit near an old one's bearing refreshes it.
        int slot = 0;
        float oldest = -1f;
        for (int i = 0; i < _markFrom.Length; i++)
        {
            if (_markAge[i] < 1.2f && MathF.Abs(Bearing(_markFrom[i]) - Bearing(at)) < 25f) { slot = i; break; }
            if (_markAge[i] > oldest) { oldest = _markAge[i]; slot = i; }
        }
        _markFrom[slot] = at;
        _markAge[slot] = 0f;
    }

    /// <summary>Points earned at <paramref name="where"/> pop up there.</summary>
    public void PointsAt(int points, Vector3 where)
    {
        if (pops.Length == 0 || points <= 0) return;
        int i = _nextPop++ % Math.Min(pops.Length, _popAt.Length);
        _popAt[i] = where + new Vector3(0, 3f, 0);
        _popAge[i] = 0f;
        if (!_pointTexts.TryGetValue(points, out var text)) _pointTexts[points] = text = "+" + points;
        pops[i].Text = text;
    }

    void Shake(float strength)
    {
        var shake = ingamegui.instance?.ThirdPersonCamera?.GetComponent<CameraShake>();
        ThirdPersonCamera.Instance?.Shake(strength * (shake?.shakeAmount ?? 0.7f) / 0.7f);
    }

    void FlashParts(GameObject target)
    {
        target.GetComponentsInChildren(_parts);
        foreach (var r in _parts)
        {
            Glow? g = null;
            foreach (var x in _glows) if (x.R == r) { g = x; break; }
            if (g is null)
            {
                g = _spare.Count > 0 ? _spare.Pop() : new Glow();
                g.R = r;
                g.Own = r.Color;
                _glows.Add(g);
            }
            else if (r.Color != g.Shown) g.Own = r.Color; // changed meanwhile (a damaged look): that is its own colour now
            g.Age = 0f;
            Show(g);
        }
        _parts.Clear();
    }

    void Retire(int i)
    {
        var g = _glows[i];
        _glows.RemoveAt(i);
        g.R = null!;
        _spare.Push(g);
    }

    void Show(Glow g)
    {
        float k = 1f - Mathf.Clamp01(g.Age / MathF.Max(FlashTime, 1e-3f));
        var c = Color.Lerp(g.Own, FlashColor, 0.6f * k * k);
        g.Shown = c.WithAlpha(g.Own.A);
        g.R.Color = g.Shown;
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = _glows.Count - 1; i >= 0; i--)
        {
            var g = _glows[i];
            g.Age += dt;
            if (!g.R.IsAlive) { Retire(i); continue; }
            if (g.R.Color != g.Shown) g.Own = g.R.Color;
            if (g.Age >= FlashTime)
            {
                g.R.Color = g.Own;
                Retire(i);
            }
            else Show(g);
        }
        _flash = MathF.Max(0f, _flash - 1.6f * dt);
        for (int i = 0; i < _markAge.Length; i++) if (_markAge[i] < float.MaxValue) _markAge[i] += dt;
        HealthWarning(dt);
        if (overlay is null) return;
        overlay.Flash = _flash * 0.3f;
        float beatGlow = Warning * (0.55f + 0.45f * MathF.Max(0f, 1f - _beatPhase * 3f));
        overlay.Glow = MathF.Max(beatGlow, _flash * 1.4f);
    }

    void HealthWarning(float dt)
    {
        var gui = ingamegui.instance;
        var monster = gui is { IsAlive: true } ? gui.players.ElementAtOrDefault(gui.currentplayer) : null;
        var health = monster is { ActiveInHierarchy: true } ? monster.GetComponent<playerhealth>() : null;
        float h = health?.totalhealth ?? float.MaxValue;
        bool on = health is { is_death: false } && h > 0f && h <= WarnHealth && Time.TimeScale > 0f;
        Warning = on ? 0.45f + 0.55f * (1f - h / WarnHealth) : Mathf.MoveTowards(Warning, 0f, dt * 2f);
        _beatPhase += dt;
        if (!on) { _beatIn = 0f; return; }
        _beatIn -= dt;
        if (_beatIn > 0f) return;
        // Faster as health runs out: from about 65 beats a minute to about 120.
        _beatIn = Mathf.Lerp(0.95f, 0.5f, (Warning - 0.45f) / 0.55f);
        _beatPhase = 0f;
        Beats++;
        beat?.PlayOneShot(beat.Clip, Mathf.Clamp01(0.5f + Warning * 0.5f));
    }

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        var cam = ThirdPersonCamera.Instance;
        var view = cam?.GetComponent<Camera>();
        var screen = Runtime.Current.UI.ScreenSize;
        var canvas = Runtime.Current.UI.ScreenToCanvas(screen);
        for (int i = 0; i < Math.Min(pops.Length, _popAt.Length); i++)
        {
            var label = pops[i];
            if (_popAge[i] < float.MaxValue) _popAge[i] += dt;
            float age = _popAge[i];
            var at = Vector2.Zero;
            bool show = age < PopSeconds && cam is not null && view is not null
                && Project(cam.Transform, view.FieldOfView, canvas, _popAt[i] + new Vector3(0, age * 2.5f, 0), out at);
            if (label.GameObject.ActiveSelf != show) label.GameObject.SetActive(show);
            if (!show) continue;
            label.Position = at;
            float pop = age < 0.12f ? 0.7f + 2.5f * age : 1f;
            label.Transform.LocalScale = new Vector3(pop, pop, 1f);
            label.Color = label.Color.WithAlpha(1f - Mathf.Clamp01((age - PopSeconds * 0.6f) / (PopSeconds * 0.4f)));
        }
        if (overlay is null || cam is null) return;
        for (int i = 0; i < HitOverlay.MaxMarkers; i++)
        {
            float age = _markAge[i];
            overlay.MarkerStrength[i] = age < 1.2f ? 1f - age / 1.2f : 0f;
            if (age < 1.2f) overlay.MarkerAngle[i] = Bearing(_markFrom[i]) - (cam.Yaw + cam.SwingYaw);
        }
    }

    /// <summary>World bearing (degrees, 0 along +z, clockwise seen from above) from the monster to <paramref name="at"/>.</summary>
    float Bearing(Vector3 at)
    {
        var from = ThirdPersonCamera.Instance?.Target?.Position ?? Vector3.Zero;
        return MathF.Atan2(at.X - from.X, at.Z - from.Z) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Where a world point shows on the canvas, for a camera of <paramref name="fov"/> degrees
    /// (vertical, on a wide window; a narrower one keeps the width): false behind the camera.
    /// </summary>
    public static bool Project(Transform camera, float fov, Vector2 canvas, Vector3 world, out Vector2 at)
    {
        at = default;
        var local = Vector3.Transform(world - camera.Position, Quaternion.Conjugate(camera.Rotation));
        if (local.Z < 0.5f || canvas.X <= 0 || canvas.Y <= 0) return false;
        float aspect = canvas.X / canvas.Y;
        float tanY = MathF.Tan(fov * MathF.PI / 360f);
        const float Wide = 16f / 9f;
        float tanX = aspect >= Wide ? tanY * aspect : tanY * Wide;
        if (aspect < Wide) tanY = tanX / aspect;
        at = new Vector2((0.5f + 0.5f * local.X / (local.Z * tanX)) * canvas.X, (0.5f - 0.5f * local.Y / (local.Z * tanY)) * canvas.Y);
        return at.X > -100 && at.X < canvas.X + 100 && at.Y > -100 && at.Y < canvas.Y + 100;
    }
}
