using System.Diagnostics;
using Megastomp.Engine;
using Raylib_cs;
using EColor = Megastomp.Engine.Color;

namespace Megastomp.Desktop.Rendering;

// A scene loaded in the background is made ready to draw while the loading screen still shows: its
// static tiles built and uploaded, its other meshes uploaded, a few milliseconds a frame. The frame
// that swaps it in then finds its tiles ready; anything that changed meanwhile is caught as usual
// (a static that moved or changed is cut out of its tile, one not seen is built then).
public sealed partial class SceneRenderer
{
    /// <summary>Milliseconds a frame spent getting an incoming scene ready.</summary>
    const double IncomingBudgetMs = 4.0;

    Scene? _incoming;
    Func<Scene, bool>? _readyToSwap;
    IEnumerator<bool>? _incomingWork;
    readonly Dictionary<MeshRenderer, StaticEntry> _incomingStatics = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(int, int), Chunk> _incomingChunks = new();
    readonly List<MeshRenderer> _incomingRenderers = new();

    /// <summary>Tiles of the incoming scene built so far (tests and benchmarks).</summary>
    internal int IncomingChunksReady { get; private set; }
    /// <summary>The incoming scene is ready to draw.</summary>
    internal bool IncomingReady => _incoming is not null && _incomingWork is null;

    void PrepareIncoming(Runtime rt)
    {
        // The swap waits (a few frames at most) until what is made ready here is done.
        rt.Scenes.ReadyToSwap ??= _readyToSwap ??= scene => ReferenceEquals(scene, _incoming) && _incomingWork is null;
        var next = rt.Scenes.Incoming;
        if (!ReferenceEquals(next, _incoming))
        {
            DropIncoming();
            if (next is null) return;
            _incoming = next;
            _incomingWork = Ready(next).GetEnumerator();
        }
        if (_incomingWork is null) return;
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < IncomingBudgetMs)
        {
            if (_incomingWork.MoveNext()) continue;
            _incomingWork.Dispose();
            _incomingWork = null;
            break;
        }
    }

    /// <summary>The steps, each a small share of the work: gather, place the statics, upload meshes, build tiles.</summary>
    IEnumerable<bool> Ready(Scene next)
    {
        _incomingRenderers.Clear();
        var roots = next.Roots;
        for (int i = 0; i < roots.Count; i++) Gather(roots[i]);
        yield return true;
        int uploads = 0;
        foreach (var r in _incomingRenderers)
        {
            if (r.Mesh is not { } mesh || !r.IsAlive) continue;
            var world = r.Transform.LocalToWorld;
            if (!IsFinite(world)) continue;
            if (r.Static && r.Color.A >= 0.999f && r.Fade <= 0.002f)
            {
                if (_incomingStatics.ContainsKey(r)) continue;
                var e = new StaticEntry { Renderer = r };
                Capture(e, r, world);
                _incomingStatics[r] = e;
                Join(_incomingChunks, e);
                continue;
            }
            var entry = Entry(mesh);
            if (entry.Gpu is not null) continue;
            entry.Gpu = Upload(entry.Geometry);
            if (++uploads % 8 == 0) yield return true;
        }
        _incomingRenderers.Clear();
        yield return true;
        foreach (var chunk in _incomingChunks.Values)
        {
            if (!chunk.Dirty) continue;
            RebuildChunk(chunk);
            IncomingChunksReady++;
            yield return true;
        }
    }

    void Gather(GameObject go)
    {
        if (!go.ActiveSelf) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { Enabled: true } r) _incomingRenderers.Add(r);
        var children = go.Transform.Children;
        for (int c = 0; c < children.Count; c++) Gather(children[c].GameObject);
    }

    /// <summary>
    /// Under an opaque screen over the whole view (the loading screen): none of the scene, nothing of it
    /// gathered, only the see-through pass's one-time warm-up while a scene loads, in the state that
    /// pass draws in.
    /// </summary>
    void DrawCovered(Runtime rt, RenderSettings settings, int width, int height)
    {
        DropGathered();
        _frame++;
        Stats = new RenderStats();
        var camera = Collect(rt, lists: false);
        HadCamera = camera is not null;
        if (camera is null)
        {
            Raylib.ClearBackground(ToRl(settings.Sky.Horizon));
            return;
        }
        _drawDistance = rt.Quality.DrawDistance;
        SetView(camera, width, height);
        DrawBackground(camera, settings.Sky, width, height);
        Begin3D(settings);
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        WarmTranslucent(rt.Scenes.Loading);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        End3D();
    }

    bool _translucentWarm;

    /// <summary>
    /// Once, while a scene loads: the see-through pass's draws (ground shadows at each detail, an effect
    /// quad) with nothing to show, so their first real frame, often the swap frame, finds the driver's
    /// state for them set up (a software rasterizer builds its code for each new state on first use,
    /// 10-30 ms) and the shadow outline uploaded.
    /// </summary>
    void WarmTranslucent(bool loading)
    {
        if (_translucentWarm || !loading) return;
        _translucentWarm = true;
        var nowhere = Matrix4x4.CreateScale(0f) * Matrix4x4.CreateTranslation(0, -1000f, 0);
        var unused = new RenderStats();
        Rlgl.DisableBackfaceCulling();
        _shadows.Outline ??= Upload(Geometry.ShadowOutline());
        _shadows.Matrices[0] = nowhere;
        DrawInstances(_shadows.Outline, _shadows.Matrices, 1, _shader.ShadowMaterial, ref unused);
        // Below the street and far less than a pixel: the canvas's buffers made and one draw through them.
        var far = new Vector3(0, -1000f, 0);
        _effects.Begin(_view, _camPos, _shader.GlowMaterial, _proj.M22 * _viewHeight * 0.5f, _viewWidth, _viewHeight);
        _effects.Billboard(far, 1e-4f, new EColor(1f, 1f, 1f, 1f));
        _effects.Triangle(far, far, far, new EColor(1f, 1f, 1f, 1f));
        _effects.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The scene just swapped in takes the tiles made ready for it; any other drops them.</summary>
    void AdoptIncoming(Scene? scene)
    {
        if (scene is null || !ReferenceEquals(scene, _incoming)) { DropIncoming(); return; }
        foreach (var (key, chunk) in _incomingChunks) _chunks[key] = chunk;
        // Each must be seen in the swap frame's gather to stay in its tile, like any other.
        foreach (var (r, e) in _incomingStatics) _statics[r] = e;
        ForgetIncoming();
    }

    void DropIncoming()
    {
        foreach (var chunk in _incomingChunks.Values)
            foreach (var m in chunk.Meshes) m.Dispose();
        ForgetIncoming();
    }

    /// <summary>Lets go of the incoming scene and all made ready for it (a swap mid-work leaves no renderers held).</summary>
    void ForgetIncoming()
    {
        _incomingChunks.Clear();
        _incomingStatics.Clear();
        _incomingRenderers.Clear();
        _incomingWork?.Dispose();
        _incomingWork = null;
        _incoming = null;
        IncomingChunksReady = 0;
    }
}
