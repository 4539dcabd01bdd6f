using System.Globalization;

namespace Megastomp.Game;

/// <summary>
/// A house advert on screen: one of the game's monsters turning on a dark stage under a spotlight,
/// with its line, a countdown of real seconds and a close button. While it plays it owns the window:
/// the scene's cameras, interface and sounds wait, and come back as they were when it ends.
/// </summary>
public sealed class HouseAdvert : Component, IEffectDrawer
{
    /// <summary>Far from any city, so the stage has the view to itself.</summary>
    static readonly Vector3 StagePosition = new(6000, 0, 6000);
    const float TurnDegreesPerSecond = 36f;

    float _left;
    bool _done;
    Action? _watched, _closed;
    Transform _turntable = null!;
    Label _countdown = null!;
    GameObject _canvas = null!;
    int _shownSeconds = -1;
    float _spotRadius, _spotHeight;

    readonly List<Camera> _cameras = new();
    readonly List<Engine.UI.Canvas> _canvases = new();
    readonly List<AudioSource> _muted = new();
    readonly List<Component> _effects = new();
    RenderSettings? _render;
    (SkyMaterial Sky, Color Ambient, Vector3 SunDir, Color Sun, bool Fog, Color FogColor, float FogDensity, float Night, float Snow, float Wet) _saved;

    public int Monster { get; private set; }
    public float SecondsLeft => Math.Max(0f, _left);
    public string Line { get; private set; } = "";
    public Button CloseButton { get; private set; } = null!;

    /// <summary>Puts an advert for <paramref name="monster"/> on screen in the active scene.</summary>
    public static HouseAdvert Open(int monster, float seconds, Action watched, Action? closed)
    {
        var root = new GameObject("HouseAdvert");
        root.Transform.Position = StagePosition;
        var ad = root.AddComponent<HouseAdvert>();
        ad.Build(Monsters.Get(monster), seconds, watched, closed);
        return ad;
    }

    void Build(MonsterDefinition def, float seconds, Action watched, Action? closed)
    {
        Monster = def.Number;
        Line = def.AdvertLine;
        _left = seconds;
        _watched = watched;
        _closed = closed;
        Hold();

        // The stage: a dark round floor, a lit spot on it, the monster on a turntable.
        var t = Transform;
        SceneCommon.Shape("Floor", t, Mesh.Cylinder, new Vector3(0, -0.5f, 0), new Vector3(90, 1, 90), Color.Rgb(22, 20, 30));
        _turntable = new GameObject("Turntable", t).Transform;
        _turntable.LocalRotation = Mathf.Euler(0, 150, 0); // it turns past facing the viewer in the first seconds
        var show = MonsterBuilder.BuildShowcase(def.Number, _turntable);
        var (centre, height, radius) = Bounds(show, StagePosition);
        show.Transform.LocalPosition = new Vector3(-centre.X, 0, -centre.Z);
        _spotRadius = radius * 1.1f + 1.5f;
        _spotHeight = height * 2.2f + 6f;
        var spot = SceneCommon.Shape("Spot", t, Mesh.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(_spotRadius * 2, 0.04f, _spotRadius * 2), Color.Rgb(232, 212, 168));
        spot.GetComponent<MeshRenderer>()!.Unlit = true;

        var camGo = new GameObject("AdvertCamera", t) { Tag = Tags.MainCamera };
        // The bands cover the top and bottom of the window: the monster fits in the middle, turning.
        float distance = Math.Max(height * 1.9f, radius * 2.8f);
        camGo.Transform.Position = StagePosition + new Vector3(0, height * 0.8f, -distance);
        camGo.Transform.LookAt(StagePosition + new Vector3(0, height * 0.46f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.FarClip = Math.Max(150f, distance * 3f);

        BuildInterface(def);
    }

    /// <summary>Centre, height and turning radius of everything the showcase draws, on the stage's ground.</summary>
    static (Vector3 Centre, float Height, float Radius) Bounds(GameObject show, Vector3 origin)
    {
        var renderers = new List<MeshRenderer>();
        show.GetComponentsInChildren(renderers);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in renderers)
        {
            var m = r.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                var p = Vector3.Transform(corner, m) - origin;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (renderers.Count == 0) return (Vector3.Zero, 10f, 5f);
        var centre = (min + max) * 0.5f;
        float radius = MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f;
        return (centre, Math.Max(1f, max.Y), Math.Max(1f, radius));
    }

    void BuildInterface(MonsterDefinition def)
    {
        _canvas = Ui.Canvas("HouseAdvertCanvas", 1000);
        _canvas.Transform.SetParent(Transform, false);
        var c = _canvas.Transform;
        // Takes every pointer, so nothing behind the advert can be pressed.
        var blocker = Ui.Backdrop(c, Color.Clear);
        blocker.GameObject.Name = "AdvertBlocker";
        var top = new GameObject("TopBand", c).AddComponent<Image>();
        top.Anchor(0.5f, 0f);
        top.Place(0, 0, 1280, 150);
        top.Color = new Color(0f, 0f, 0f, 0.55f);
        top.RaycastTarget = false;
        Ui.LabelAt(c, "AdTag", "HOUSE AD", 22, Placement.TopLeft(96, 22).Sized(160, 30), Ui.Muted);
        Ui.LabelAt(c, "AdvertLine", def.AdvertLine.ToUpperInvariant(), 34, Placement.Top(0, 56).Sized(1040, 70), Ui.Gold);
        Ui.LabelAt(c, "AdvertName", "MEGASTOMP", 26, Placement.Top(0, 112).Sized(600, 36), Ui.Text);

        var bottom = new GameObject("BottomBand", c).AddComponent<Image>();
        bottom.Anchor(0.5f, 1f);
        bottom.Place(0, 0, 1280, 110);
        bottom.Color = new Color(0f, 0f, 0f, 0.55f);
        bottom.RaycastTarget = false;
        _countdown = Ui.LabelAt(c, "Countdown", "", 34, Placement.Bottom(0, -52).Sized(700, 50), Ui.Text);
        CloseButton = Ui.IconButton(c, "AdvertClose", "close", Ui.Red, Placement.TopRight(-40, 40).Sized(64), Close);
        ShowCountdown();
    }

    protected override void Update()
    {
        if (_done) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Close();
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        _turntable.Rotate(Vector3.UnitY, TurnDegreesPerSecond * dt);
        _left -= dt;
        ShowCountdown();
        if (_left <= 0f) Finish(watched: true);
    }

    void ShowCountdown()
    {
        int s = (int)MathF.Ceiling(Math.Max(0f, _left));
        if (s == _shownSeconds) return;
        _shownSeconds = s;
        _countdown.Text = "REWARD IN " + s.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The close button: the advert ends early and pays nothing.</summary>
    public void Close() => Finish(watched: false);

    void Finish(bool watched)
    {
        if (_done) return;
        _done = true;
        Release();
        Destroy(GameObject);
        (watched ? _watched : _closed)?.Invoke();
    }

    protected override void OnDestroy()
    {
        // Gone with its scene: nothing is reported.
        if (_done) return;
        _done = true;
        Release();
        _closed?.Invoke();
    }

    /// <summary>Takes the window: other cameras and interface off, the sounds silent, a dark stage.</summary>
    void Hold()
    {
        var cams = new List<Camera>();
        FindObjectsOfType(cams);
        foreach (var cam in cams) if (cam.Enabled) { cam.Enabled = false; _cameras.Add(cam); }
        var canvases = new List<Engine.UI.Canvas>();
        FindObjectsOfType(canvases);
        foreach (var cv in canvases) if (cv.Enabled) { cv.Enabled = false; _canvases.Add(cv); }
        // The level's sky body and weather are drawn round whichever camera looks: not on the stage.
        var drawers = new List<IEffectDrawer>();
        FindObjectsOfType(drawers);
        foreach (var d in drawers)
            if (d is SkyDecor or WeatherEffect && d is Component { Enabled: true } c) { c.Enabled = false; _effects.Add(c); }
        var sources = new List<AudioSource>();
        FindObjectsOfType(sources);
        foreach (var s in sources)
            if (!s.Mute) { s.Mute = true; s.Volume = s.Volume; _muted.Add(s); }

        _render = SceneManager.GetActiveScene().Render;
        var r = _render;
        _saved = (r.Sky, r.AmbientColor, r.SunDirection, r.SunColor, r.Fog, r.FogColor, r.FogDensity, r.NightLights, r.SnowCover, r.Wetness);
        r.Sky = new SkyMaterial("advert", Color.Rgb(6, 6, 14), Color.Rgb(34, 24, 52), Color.Rgb(10, 8, 16));
        r.AmbientColor = Color.Rgb(78, 72, 100);
        r.SunDirection = Vector3.Normalize(new Vector3(0.25f, -0.8f, 0.6f));
        r.SunColor = Color.Rgb(255, 240, 210);
        r.Fog = false;
        (r.NightLights, r.SnowCover, r.Wetness) = (0f, 0f, 0f);
    }

    void Release()
    {
        foreach (var cam in _cameras) if (cam.IsAlive) cam.Enabled = true;
        foreach (var cv in _canvases) if (cv.IsAlive) cv.Enabled = true;
        foreach (var e in _effects) if (e.IsAlive) e.Enabled = true;
        _effects.Clear();
        foreach (var s in _muted) if (s.IsAlive) { s.Mute = false; s.Volume = s.Volume; }
        _cameras.Clear();
        _canvases.Clear();
        _muted.Clear();
        if (_render is { } r)
        {
            (r.Sky, r.AmbientColor, r.SunDirection, r.SunColor, r.Fog, r.FogColor, r.FogDensity, r.NightLights, r.SnowCover, r.Wetness) = _saved;
            _render = null;
        }
    }

    /// <summary>The spotlight's beam: a faint cone from above down to the lit spot.</summary>
    public void DrawEffects(IEffectCanvas canvas)
    {
        const int Sides = 24;
        var apex = StagePosition + new Vector3(0, _spotHeight, 0);
        var beam = new Color(1f, 0.93f, 0.75f, 0.07f);
        for (int i = 0; i < Sides; i++)
        {
            float a0 = i * MathF.Tau / Sides, a1 = (i + 1) * MathF.Tau / Sides;
            var p0 = StagePosition + new Vector3(MathF.Cos(a0) * _spotRadius, 0.05f, MathF.Sin(a0) * _spotRadius);
            var p1 = StagePosition + new Vector3(MathF.Cos(a1) * _spotRadius, 0.05f, MathF.Sin(a1) * _spotRadius);
            canvas.Triangle(apex, p0, p1, beam);
        }
    }
}
