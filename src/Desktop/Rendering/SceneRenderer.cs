using System.Reflection;
using System.Runtime.CompilerServices;
using Megastomp.Engine;
using Megastomp.Engine.Effects;
using Raylib_cs;
using EColor = Megastomp.Engine.Color;
using Mesh = Megastomp.Engine.Mesh;
using Camera = Megastomp.Engine.Camera;

namespace Megastomp.Desktop.Rendering;

/// <summary>The passes of a level frame's 3D picture beyond its tiles and sky.</summary>
[Flags]
internal enum ScenePasses { None = 0, Near = 1, Far = 4, Shadows = 8, Faded = 16, Effects = 32 }

/// <summary>Counts of the last rendered frame, for the overlay, tests and benchmarks.</summary>
public struct RenderStats
{
    public int DrawCalls, Instances, StaticChunks, StaticMeshes, StaticRenderers, Movers, Culled, ChunkRebuilds, EffectQuads;
    /// <summary>Screen area the effects' quads cover, in pixels (blended overdraw).</summary>
    public float EffectPixels;
    /// <summary>Static renderers cut out of their tile in place this frame (removed, moved or changed).</summary>
    public int TileEdits;
    /// <summary>Tiles whose late part (statics that joined after the tile was built) was built this frame.</summary>
    public int LateBuilds;
    /// <summary>Renderers drawn see-through this frame because the camera faded them.</summary>
    public int Faded;
    /// <summary>Vertices of the movers and shadows drawn (a software rasterizer's main cost for a crowd).</summary>
    public int MoverVertices;
}

/// <summary>
/// Draws the running scene from its active camera. It only reads the scene. Static renderers are
/// merged into chunk meshes by area; one that goes away, moves or changes is cut out of its chunk in
/// place (its own vertices collapsed, nothing rebuilt) and, if still there, drawn instanced from then on,
/// so smashing a building costs one small buffer edit and one instance. Everything else is drawn
/// instanced per mesh. One lighting shader, no MSAA, culled to the view; movers big on screen first, then the chunks front to back, then the small movers.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    const float ChunkSize = 60f;
    /// <summary>A static renderer that moved is drawn as a mover until it has kept still this many frames.</summary>
    const int SettleFrames = 30;
    /// <summary>Uploaded custom meshes not drawn for this many frames are freed.</summary>
    const int EvictFrames = 900;

    sealed class StaticEntry
    {
        public required MeshRenderer Renderer;
        public Matrix4x4 World;
        public EColor Color;
        public Mesh Mesh = null!;
        public bool Unlit;
        public int Version;
        public int LastSeen;
        public int LastMoved = int.MinValue / 2;
        public Chunk? Chunk;
        /// <summary>Where its vertices sit in the chunk's meshes (-1: not one run, so it cannot be cut out in place).</summary>
        public int MeshIndex = -1, VertexStart, VertexCount;
        /// <summary>Cut out of its chunk: drawn as a mover for good.</summary>
        public bool Cut;
        /// <summary>Faded by the camera: its vertices are folded away in its chunk until it is opaque again.</summary>
        public bool Faded;
        /// <summary>Joined a tile already built: drawn as a mover until the tile's late part takes it in.</summary>
        public bool Waiting;
    }

    sealed class Chunk
    {
        public readonly HashSet<StaticEntry> Members = new();
        public List<GpuMesh> Meshes = new();
        public readonly List<GpuMesh> Visible = new();
        public bool Dirty;
        public float SortKey;
        /// <summary>Vertices in its meshes, and how many of them belong to renderers cut out in place since it was built.</summary>
        public int Vertices, DeadVertices;
        public bool CompactQueued;
        public int CompactAfter;
        /// <summary>Built at least once; a static that joins it from then on goes into its late part.</summary>
        public bool Built;
        /// <summary>Meshes built with the whole tile; the ones after them are its late part.</summary>
        public int MainMeshes;
        /// <summary>Members that joined after the tile was built: in its late part, or waiting for it.</summary>
        public readonly List<StaticEntry> Late = new();
        public bool LateQueued;
        /// <summary>Of <see cref="DeadVertices"/>, those in the late part (they go with its next build).</summary>
        public int LateDead;
    }

    sealed class MeshEntry
    {
        public required Geometry Geometry;
        /// <summary>The mesh's name (and its form's level), for benchmarks.</summary>
        public string Name = "";
        public List<GpuMesh>? Gpu;
        public int LastUsed;
        public Matrix4x4[] Opaque = new Matrix4x4[16];
        /// <summary>Each opaque instance's distance from the eye, to draw them nearest first.</summary>
        public float[] OpaqueDistances = new float[16];
        public int OpaqueCount;
        public Matrix4x4[] Clear = new Matrix4x4[4];
        public int ClearCount;
        /// <summary>Itself and the coarser forms drawn when the mesh is small on screen (see <see cref="FormsOf"/>).</summary>
        public MeshEntry[]? Forms;
        /// <summary>
        /// A coarse form: small on screen, so drawn after the city, where the depth test turns away the
        /// pixels of those behind buildings before they are shaded. Big movers go first, hiding the city.
        /// </summary>
        public bool SmallOnScreen;
        /// <summary>A small-on-screen entry with no coarser shape of its own draws this one's GPU mesh (it owns none).</summary>
        public MeshEntry? Borrows;
    }

    /// <summary>A round mover smaller than this (radius over distance) on screen is drawn in its coarse form,</summary>
    const float CoarseBelow = 0.08f;
    /// <summary>and smaller than this in its coarsest.</summary>
    const float CoarsestBelow = 0.03f;
    /// <summary>and smaller than this (a few pixels across) in a form of a few dozen triangles,</summary>
    const float TinyBelow = 0.012f;
    /// <summary>
    /// and smaller than this (a speck: a far walker's head) in a form of a dozen triangles or fewer. Far
    /// crowds gather in a few screen tiles, where every triangle costs the rasterizer a block of pixels.
    /// </summary>
    const float SpeckBelow = 0.005f;

    /// <summary>How coarse a form a mover or shadow of this radius at this distance takes: 0 (its own) to 4.</summary>
    static int FormLevel(float radius, float distance) =>
        radius >= CoarseBelow * distance ? 0
        : radius >= CoarsestBelow * distance ? 1
        : radius >= TinyBelow * distance ? 2
        : radius >= SpeckBelow * distance ? 3 : 4;

    readonly LitShader _shader;
    readonly EffectCanvas _effects;
    readonly List<GameObject> _objects = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<IEffectDrawer> _drawers = new();
    readonly List<TrailRenderer> _trails = new();
    readonly List<ShadowCaster> _shadowCasters = new();
    readonly Vector3[] _trailPoints = new Vector3[128];
    readonly Dictionary<MeshRenderer, StaticEntry> _statics = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(int, int), Chunk> _chunks = new();
    readonly Dictionary<Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshEntry> _activeBatches = new();
    /// <summary>The batches with opaque instances, the one with the nearest instance first.</summary>
    readonly List<MeshEntry> _opaqueOrder = new();
    readonly List<StaticEntry> _gone = new();
    readonly List<StaticEntry> _split = new();
    readonly List<Chunk> _visibleChunks = new();
    /// <summary>Tiles to build again without the vertices cut out of them, one a frame.</summary>
    readonly Queue<Chunk> _compact = new();
    /// <summary>
    /// A tile with this share of its vertices cut out, and at least <see cref="CompactMinVertices"/>, is
    /// built again <see cref="CompactDelayFrames"/> later (not in the frame of a collapse): a ruined
    /// street would otherwise still send every fallen building's folded vertices through the vertex stage.
    /// </summary>
    const float CompactAt = 0.25f;
    const int CompactMinVertices = 4096, CompactDelayFrames = 30;
    readonly List<Mesh> _evict = new();
    Scene? _scene;
    int _frame;
    static readonly Matrix4x4 WhiteIdentity = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 1, 1, 1, 1);

    public SceneRenderer()
    {
        _shader = new LitShader();
        _effects = new EffectCanvas();
        if (!_shader.Valid) Console.Error.WriteLine("warning: the lighting shader did not compile; drawing with raylib's default shader");
        _ = Prepared.Value;
    }

    static readonly Lazy<Task> Prepared = new(PrepareHotCode);

    public RenderStats Stats { get; private set; }
    /// <summary>View-projection (row-vector form) of the last frame, for tests and overlays.</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    public bool HadCamera { get; private set; }

    /// <summary>Clears and draws the 3D scene for a target of the given pixel size.</summary>
    /// <remarks>
    /// Kept as a row of small steps, each compiled fully optimised up front (see <see cref="PrepareHotCode"/>):
    /// a loop in one big method used to be recompiled on the stack mid-frame, a visible hitch.
    /// </remarks>
    /// <param name="gathered">
    /// Draws what <see cref="GatherAhead"/> took from the scene, if it did for this size of target and
    /// nothing was drawn since (a floor frame aside); otherwise gathers it now.
    /// </param>
    public void Draw(Runtime rt, int width, int height, bool gathered = false)
    {
        var scene = rt.Scenes.Active;
        if (!ReferenceEquals(scene, _scene))
        {
            DropGathered();
            ResetScene(scene);
        }
        PrepareIncoming(rt);
        var settings = scene.Render;

        if (_floor is not null && FloorOnly)
        {
            DrawFloor(rt, settings, width, height);
            return;
        }
        if (settings.ViewCovered)
        {
            DrawCovered(rt, settings, width, height);
            return;
        }
        if (!gathered || !_gathered || width != _gatheredWidth || height != _gatheredHeight || rt.Quality.DrawDistance != _gatheredDistance)
        {
            DropGathered();
            Gather(rt, width, height);
        }
        _gathered = false;
        var stats = _gatherStats;
        var camera = _gatheredCamera;
        _gatheredCamera = null;
        HadCamera = camera is not null;
        if (camera is null)
        {
            DrawSky(settings.Sky, width, height, height * 0.62f);
            Stats = stats;
            return;
        }
        SetView(camera, width, height);
        DrawBackground(camera, settings.Sky, width, height);

        Begin3D(settings);
        var profile = Profile;
        profile?.Mark(FrameProfile.Part.Gather, drawing: false);
        // Movers big on screen before the city: the followed character stands right in front of the camera and
        // hides a good share of the screen, so drawn first it lets the depth test reject the walls behind it
        // instead of shading them and then painting it over them. Small ones after it: a far crowd hides
        // little, and the depth test turns away the pixels of those behind buildings before they are shaded.
        if ((Skip & ScenePasses.Near) == 0) DrawBatches(BatchPass.Near, ref stats);
        profile?.Mark(FrameProfile.Part.Near);
        foreach (var chunk in _chunks.Values) CullChunk(chunk, ref stats);
        DrawVisibleChunks(ref stats);
        profile?.Mark(FrameProfile.Part.Tiles);
        if ((Skip & ScenePasses.Far) == 0) DrawBatches(BatchPass.Far, ref stats);
        profile?.Mark(FrameProfile.Part.Far);
        DrawSkyBehind(width, height);
        profile?.Mark(FrameProfile.Part.Sky);
        DrawTranslucent(rt, ref stats);
        End3D();
        stats.MoverVertices = _moverVertices;
        _moverVertices = 0;

        ClearBatches();
        if ((_frame & 63) == 0) EvictUnused();
        Stats = stats;
    }

    /// <summary>
    /// Takes the next frame's drawables from the scene as it stands now, for the next <see cref="Draw"/>:
    /// called after the game's step while the rasterizer is still drawing this frame, so the next frame's
    /// gathering is off its critical path. The scene must not change before that draw (the window's frame
    /// loop runs nothing in between).
    /// </summary>
    public void GatherAhead(Runtime rt, int width, int height)
    {
        if (!ReferenceEquals(rt.Scenes.Active, _scene) || (_floor is not null && FloorOnly)) return; // a new scene is set up by its first draw
        if (rt.Scenes.Active.Render.ViewCovered) return; // nothing of it is drawn
        DropGathered();
        Gather(rt, width, height);
        _gathered = true;
        _gatheredWidth = width;
        _gatheredHeight = height;
        _gatheredDistance = rt.Quality.DrawDistance;
    }

    bool _gathered;
    int _gatheredWidth, _gatheredHeight;
    float _gatheredDistance;
    Camera? _gatheredCamera;
    RenderStats _gatherStats;

    /// <summary>Statics into their tiles, everything else into per-mesh instance lists, for the camera of the frame.</summary>
    void Gather(Runtime rt, int width, int height)
    {
        _frame++;
        var stats = new RenderStats();
        var camera = Collect(rt, lists: true);
        _gatheredCamera = camera;
        if (camera is not null)
        {
            _drawDistance = rt.Quality.DrawDistance;
            SetView(camera, width, height);
            // A late part built first, so what it takes in is drawn in its tile from this frame on, never twice.
            if (_late.Count > 0) BuildLateOne(ref stats);
            PlaceRenderers(ref stats);
            if (_statics.Count > 0) DropVanishedStatics();
            if (_compact.Count > 0 && stats.LateBuilds == 0) CompactOne();
            RebuildDirtyChunks(ref stats);
            stats.TileEdits = _tileEdits;
            _tileEdits = 0;
            SortOpaque();
        }
        _gatherStats = stats;
    }

    /// <summary>The benchmark's floor: its tiles and the sky from the scene's camera. What was gathered ahead is left for the next frame.</summary>
    void DrawFloor(Runtime rt, RenderSettings settings, int width, int height)
    {
        _frame++;
        var stats = new RenderStats();
        var camera = Collect(rt, lists: false);
        HadCamera = camera is not null;
        if (camera is null)
        {
            DrawSky(settings.Sky, width, height, height * 0.62f);
            Stats = stats;
            return;
        }
        _drawDistance = rt.Quality.DrawDistance;
        SetView(camera, width, height);
        DrawBackground(camera, settings.Sky, width, height);
        Begin3D(settings);
        Profile?.Mark(FrameProfile.Part.Gather, drawing: false);
        foreach (var chunk in _floor!) CullChunk(chunk, ref stats);
        DrawVisibleChunks(ref stats);
        Profile?.Mark(FrameProfile.Part.Tiles);
        DrawSkyBehind(width, height);
        Profile?.Mark(FrameProfile.Part.Sky);
        End3D();
        Stats = stats;
    }

    void ClearBatches()
    {
        foreach (var batch in _activeBatches) { batch.OpaqueCount = 0; batch.ClearCount = 0; }
        _activeBatches.Clear();
        _opaqueOrder.Clear();
    }

    /// <summary>Forgets what was gathered ahead (the next draw gathers again).</summary>
    void DropGathered()
    {
        if (!_gathered) return;
        _gathered = false;
        _gatheredCamera = null;
        ClearBatches();
        _moverVertices = 0;
    }

    /// <summary>The frame's drawables from the registry (enabled, on active objects), and the camera that draws them.</summary>
    /// <param name="lists">False: the camera alone (the floor), the lists gathered for the next frame left as they are.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Camera? Collect(Runtime rt, bool lists)
    {
        if (lists)
        {
            _renderers.Clear();
            _drawers.Clear();
            _trails.Clear();
            _shadowCasters.Clear();
        }
        var drawn = rt.Draw.Components;
        Camera? camera = null;
        bool cameraTagged = false;
        for (int i = 0; i < drawn.Count; i++)
        {
            switch (drawn[i])
            {
                case MeshRenderer r:
                    if (lists) _renderers.Add(r);
                    break;
                case Camera cam when cam.IsActiveAndEnabled:
                    bool tagged = cam.GameObject.CompareTag(Camera.MainTag);
                    if (camera is null || (tagged && !cameraTagged)) { camera = cam; cameraTagged = tagged; }
                    break;
                case IEffectDrawer d when lists && ((Component)d).IsActiveAndEnabled:
                    _drawers.Add(d);
                    break;
                case TrailRenderer t when lists && t.IsActiveAndEnabled && t.PositionCount > 1:
                    _trails.Add(t);
                    break;
                case ShadowCaster s when lists && s.Radius > 0:
                    _shadowCasters.Add(s);
                    break;
            }
        }
        return camera;
    }

    /// <summary>The draw-distance setting: the share of the camera's far clip that is drawn.</summary>
    float _drawDistance = 1f;

    Camera? _lastCamera;
    bool _lastCameraPlays;

    void SetView(Camera camera, int width, int height)
    {
        float near = Math.Clamp(camera.NearClip, 0.01f, 10f);
        // The setting shortens the city in play only: a menu's camera stands far from its model, and a
        // shorter far plane (with its fog) would wash the model out.
        if (!ReferenceEquals(camera, _lastCamera))
        {
            _lastCamera = camera;
            _lastCameraPlays = camera.GetComponent<Megastomp.Engine.Controllers.ThirdPersonCamera>() is not null;
        }
        _viewWidth = Math.Max(1, width);
        _viewHeight = Math.Max(1, height);
        _far = Math.Clamp(camera.FarClip * (_lastCameraPlays ? _drawDistance : 1f), near + 1f, 2000f);
        _camPos = camera.Transform.Position;
        _camForward = camera.Transform.Forward;
        _view = RenderMath.View(_camPos, _camForward, camera.Transform.Up);
        float aspect = Math.Max(1, width) / (float)Math.Max(1, height);
        _proj = RenderMath.Projection(RenderMath.FieldOfViewFor(camera.FieldOfView, aspect), aspect, near, _far);
        ViewProjection = _view * _proj;
        _frustum = Frustum.From(ViewProjection);
    }

    void DrawBackground(Camera camera, SkyMaterial sky, int width, int height)
    {
        _skyBehind = null;
        if (camera.Clear == CameraClear.SolidColor) { Raylib.ClearBackground(ToRl(camera.BackgroundColor)); return; }
        var fwd = _camForward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizon;
        if (flat.LengthSquared() > 1e-6f && RenderMath.WorldToScreen(_camPos + Vector3.Normalize(flat) * _far, ViewProjection, new(width, height), out var hp))
            horizon = hp.Y;
        else if (fwd.Y < 0) horizon = -1;
        else horizon = height + 1;
        // Only cleared to the horizon's colour here: the gradient is drawn after the opaque scene and
        // behind it, so the pixels the city covers (most of them) are not painted twice.
        Raylib.ClearBackground(ToRl(sky.Horizon));
        _skyBehind = sky;
        _horizon = horizon;
    }

    SkyMaterial? _skyBehind;
    float _horizon;

    /// <summary>
    /// The sky's gradient at the far plane, where the opaque pass left the depth cleared, before the
    /// translucent pass blends over it. The same two bands as <see cref="DrawSky"/>, as seen.
    /// </summary>
    void DrawSkyBehind(int width, int height)
    {
        if (_skyBehind is not { } sky) return;
        _skyBehind = null;
        int h = (int)MathF.Round(_horizon);
        var top = ToRl(sky.Top);
        var mid = ToRl(sky.Horizon);
        var bottom = ToRl(sky.Bottom);
        float y = 1f - 2f * Math.Clamp(h, 0, height) / Math.Max(1, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        if (h > 0) Band(1f, top, y, mid);
        if (h < height) Band(y, mid, -1f, bottom);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(RenderMath.ToRaylib(_proj));
        Rlgl.SetMatrixModelView(RenderMath.ToRaylib(_view));

        // Clip space straight through, at depth 1: the far plane itself, which the depth test passes
        // only where nothing was drawn.
        static void Band(float upper, Raylib_cs.Color a, float lower, Raylib_cs.Color b)
        {
            Rlgl.Color4ub(a.R, a.G, a.B, a.A);
            Rlgl.Vertex3f(-1f, upper, 1f);
            Rlgl.Color4ub(b.R, b.G, b.B, b.A);
            Rlgl.Vertex3f(-1f, lower, 1f);
            Rlgl.Vertex3f(1f, lower, 1f);
            Rlgl.Color4ub(a.R, a.G, a.B, a.A);
            Rlgl.Vertex3f(1f, upper, 1f);
        }
    }

    /// <summary>Every mesh renderer into its tile or its mesh's instance list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PlaceRenderers(ref RenderStats stats)
    {
        var frustum = _frustum;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Mesh is null) continue;
            ref readonly var world = ref r.Transform.World;
            if (!IsFinite(world)) continue; // a broken transform must not hide its whole chunk
            // Faded by the camera: lifted out of its tile while it lasts, drawn see-through after the opaque pass.
            float fade = r.Fade;
            bool faded = fade > 0.002f;
            if (r.Static && r.Color.A >= 0.999f)
            {
                stats.StaticRenderers++;
                if (TrackStatic(r, faded)) continue;
            }
            stats.Movers++;
            if (faded)
            {
                stats.Faded++;
                if (fade >= 0.995f) continue;
            }
            if (!AddInstance(r, world, frustum, faded ? 1f - fade : 1f)) stats.Culled++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RebuildDirtyChunks(ref RenderStats stats)
    {
        foreach (var chunk in _chunks.Values)
            if (chunk.Dirty) { RebuildChunk(chunk); stats.ChunkRebuilds++; }
    }

    /// <summary>The 3D pass with our own matrices (BeginMode3D only saves and restores raylib's).</summary>
    void Begin3D(RenderSettings settings)
    {
        Raylib.BeginMode3D(new Camera3D(_camPos, _camPos + _camForward, Vector3.UnitY, 60, CameraProjection.Perspective));
        _in3D = true;
        Rlgl.SetMatrixProjection(RenderMath.ToRaylib(_proj));
        Rlgl.SetMatrixModelView(RenderMath.ToRaylib(_view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the mirrored view turns front faces clockwise: cull the others
        _shader.SetFrame(settings, _camPos, _far);
    }

    void End3D()
    {
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        _in3D = false;
    }

    enum BatchPass { Near, Far, Clear }

    /// <summary>Opaque movers big on screen (before the city) or small (after it), or the see-through ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DrawBatches(BatchPass pass, ref RenderStats stats)
    {
        var material = _shader.Material;
        foreach (var batch in pass == BatchPass.Clear ? _activeBatches : _opaqueOrder)
        {
            if (pass == BatchPass.Clear) DrawInstances(batch.Gpu!, batch.Clear, batch.ClearCount, material, ref stats);
            else if (batch.SmallOnScreen == (pass == BatchPass.Far)) DrawInstances(batch.Gpu!, batch.Opaque, batch.OpaqueCount, material, ref stats);
            else continue;
            Profile?.Batch($"{pass} {batch.Name}", batch.Geometry.VertexCount, pass == BatchPass.Clear ? batch.ClearCount : batch.OpaqueCount);
        }
    }

    /// <summary>
    /// The tile's meshes in view, kept for the front-to-back pass. The game's tiles and the benchmark's
    /// floor both pass through here, so both are culled alike.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CullChunk(Chunk chunk, ref RenderStats stats)
    {
        stats.StaticChunks++;
        chunk.Visible.Clear();
        foreach (var m in chunk.Meshes)
        {
            if (!_frustum.Box(m.BoundsMin, m.BoundsMax)) { stats.Culled++; continue; }
            chunk.Visible.Add(m);
            chunk.SortKey = Math.Min(chunk.SortKey, Vector3.DistanceSquared(_camPos, m.Center));
        }
        if (chunk.Visible.Count > 0) _visibleChunks.Add(chunk);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DrawVisibleChunks(ref RenderStats stats)
    {
        _visibleChunks.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
        var identity = WhiteIdentity;
        var material = _shader.Material;
        foreach (var chunk in _visibleChunks)
        {
            foreach (var m in chunk.Visible)
            {
                Raylib.DrawMeshInstanced(m.Mesh, material, &identity, 1);
                Profile?.Drew(m.VertexCount, m.TriangleCount, 1);
                stats.DrawCalls++;
                stats.StaticMeshes++;
            }
            chunk.SortKey = float.MaxValue;
        }
        _visibleChunks.Clear();
    }

    /// <summary>Shadows, translucent and faded meshes, then effects: blended, depth-tested, not written to depth.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DrawTranslucent(Runtime rt, ref RenderStats stats)
    {
        var material = _shader.Material;
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        WarmTranslucent(rt.Scenes.Loading);
        if (_shadowCasters.Count > 0 && rt.Quality.Shadows && (Skip & ScenePasses.Shadows) == 0)
        {
            var shadows = _shadows;
            shadows.Count = 0;
            foreach (var caster in _shadowCasters) AddShadow(caster, _frustum);
            if (shadows.Count > 0)
            {
                Rlgl.DisableBackfaceCulling();
                shadows.Outline ??= Upload(Geometry.ShadowOutline());
                DrawInstances(shadows.Outline, shadows.Matrices, shadows.Count, _shader.ShadowMaterial, ref stats);
                _moverVertices += shadows.Count * shadows.Outline[0].VertexCount;
                Rlgl.EnableBackfaceCulling();
            }
        }
        Profile?.Mark(FrameProfile.Part.Shadows);
        if ((Skip & ScenePasses.Faded) == 0) DrawBatches(BatchPass.Clear, ref stats);
        Profile?.Mark(FrameProfile.Part.Faded);
        if ((_drawers.Count > 0 || _trails.Count > 0) && (Skip & ScenePasses.Effects) == 0)
        {
            Rlgl.DisableBackfaceCulling();
            _effects.Begin(_view, _camPos, _shader.GlowMaterial, _proj.M22 * _viewHeight * 0.5f, _viewWidth, _viewHeight);
            for (int i = 0; i < _trails.Count; i++) DrawTrail(_trails[i]);
            for (int i = 0; i < _drawers.Count; i++)
            {
                float pixels = _effects.PixelsCovered;
                int quads = _effects.QuadsDrawn + _effects.Pending;
                try { _drawers[i].DrawEffects(_effects); }
                catch (Exception ex) { rt.Log.Once("effects:" + _drawers[i].GetType().Name, LogLevel.Error, $"{ex.GetType().Name} drawing {_drawers[i].GetType().Name}: {ex.Message}"); }
                Profile?.Effect(_drawers[i].GetType().Name, _effects.QuadsDrawn + _effects.Pending - quads, _effects.PixelsCovered - pixels);
            }
            _effects.Flush();
            Profile?.Drew(_effects.QuadsDrawn * 4, _effects.QuadsDrawn * 2, 1);
            stats.DrawCalls += _effects.Draws;
            stats.EffectQuads = _effects.QuadsDrawn;
            stats.EffectPixels = _effects.PixelsCovered;
            Rlgl.EnableBackfaceCulling();
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Profile?.Mark(FrameProfile.Part.Effects);
    }

    /// <summary>
    /// Compiles the drawing code on a worker thread while the game starts (its loops fully optimised),
    /// so no frame waits for the compiler, nor for a loop recompiled on the stack mid-run.
    /// </summary>
    public static Task PrepareHotCode() => Task.Run(static () =>
    {
        // The loops are marked to be compiled fully optimised at once; the rest is compiled quickly now
        // and optimised later off the frame thread as usual.
        foreach (var type in (Type[])[typeof(SceneRenderer), typeof(EffectCanvas), typeof(GpuMesh), typeof(Frustum), typeof(GeometryBuilder), typeof(Geometry), typeof(LitShader), typeof(RenderMath)])
            foreach (var m in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                CodeWarmUp.TryPrepare(m);
        // A sort keyed over our value types is code of its own, compiled at its first call (the level's
        // first frame, 3-5 ms): the movers' nearest-first order, long enough to take every path of it.
        var keys = new float[40];
        for (int i = 0; i < keys.Length; i++) keys[i] = (i * 17) % 40;
        Array.Sort(keys, new Matrix4x4[keys.Length], 0, keys.Length);
        // So are the far movers' cards: made at their first sight, with conversions and a name over our own value types.
        foreach (var kind in (PrimitiveKind[])[PrimitiveKind.Box, PrimitiveKind.Sphere, PrimitiveKind.Capsule])
            GC.KeepAlive((Geometry.Card(kind), $"{kind} (card)"));
    });

    /// <summary>Benchmarks: times each pass of the frame into this while set.</summary>
    internal FrameProfile? Profile { get; set; }
    /// <summary>Benchmarks: passes left out, to weigh each one's share of a frame.</summary>
    internal ScenePasses Skip { get; set; }
    List<Chunk>? _floor;
    /// <summary>Benchmarks: draw the floor built by <see cref="UseMergedStaticsOnly"/> instead of the scene.</summary>
    internal bool FloorOnly { get; set; }
    Vector3 _camPos, _camForward;
    Matrix4x4 _view, _proj;
    Frustum _frustum;
    float _far;
    int _viewWidth = 1, _viewHeight = 1;
    bool _in3D;

    /// <summary>After a failed <see cref="Draw"/>: leaves raylib's 3D state so the interface still draws.</summary>
    public void Recover()
    {
        _gathered = false;
        _gatheredCamera = null;
        ClearBatches();
        _visibleChunks.Clear();
        _moverVertices = 0;
        _skyBehind = null;
        if (!_in3D) return;
        _in3D = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndBlendMode();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Benchmark floor: from now on draws only the scene's static geometry, merged by tile into as few
    /// meshes as the vertex limit allows and culled to the view exactly as the game's tiles are, with no
    /// cut-outs, movers, effects or anything else. Returns the mesh count.
    /// </summary>
    internal int UseMergedStaticsOnly(Runtime rt, Func<MeshRenderer, bool>? alsoMerge = null)
    {
        _objects.Clear();
        rt.Scenes.CollectAll(_objects);
        var builders = new Dictionary<(int, int), GeometryBuilder>();
        foreach (var go in _objects)
            foreach (var c in go.Components)
                if (c is MeshRenderer { Enabled: true } r && (r.Static || alsoMerge?.Invoke(r) == true))
                {
                    var e = new StaticEntry { Renderer = r };
                    Capture(e, r, r.Transform.LocalToWorld);
                    var key = ChunkKey(e.World);
                    if (!builders.TryGetValue(key, out var builder)) builders[key] = builder = new GeometryBuilder();
                    builder.Add(Entry(r.Mesh).Geometry, e.World, e.Color, e.Unlit, StandsOnGround(e));
                }
        DisposeFloor();
        _floor = new List<Chunk>();
        int meshes = 0;
        foreach (var builder in builders.Values)
        {
            var chunk = new Chunk { SortKey = float.MaxValue, Meshes = builder.Finish() };
            meshes += chunk.Meshes.Count;
            _floor.Add(chunk);
        }
        FloorOnly = true;
        return meshes;
    }

    void DisposeFloor()
    {
        if (_floor is null) return;
        foreach (var chunk in _floor)
            foreach (var m in chunk.Meshes) m.Dispose();
        _floor = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DrawInstances(List<GpuMesh> parts, Matrix4x4[] matrices, int count, Material material, ref RenderStats stats)
    {
        if (count == 0) return;
        fixed (Matrix4x4* p = matrices)
            foreach (var gpu in parts)
            {
                Raylib.DrawMeshInstanced(gpu.Mesh, material, p, count);
                Profile?.Drew(gpu.VertexCount, gpu.TriangleCount, count);
                stats.DrawCalls++;
            }
        stats.Instances += count;
    }

    /// <summary>
    /// The ground shadows drawn this frame, all in one batch: an octagon each, made round and soft per
    /// pixel, so a crowd's thousand shadows cost a few triangles each whatever their size on screen.
    /// </summary>
    sealed class ShadowBatch
    {
        public List<GpuMesh>? Outline;
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int Count;
    }

    readonly ShadowBatch _shadows = new();
    int _moverVertices;

    /// <summary>One instance of the shadow disc under an object, fainter and wider the higher it is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddShadow(ShadowCaster caster, in Frustum frustum)
    {
        var pos = caster.Transform.Position;
        float height = MathF.Max(0, pos.Y);
        if (height > 40 || !float.IsFinite(height)) return;
        float radius = caster.Radius * (1f + height * 0.02f);
        var centre = new Vector3(pos.X, 0.09f, pos.Z);
        if (!frustum.Sphere(centre, radius)) return;
        float strength = 0.34f * (1f - height / 40f);
        // Scaled and placed, transposed for raylib, the tint (white, unlit) in the last row.
        var m = new Matrix4x4(
            radius, 0, 0, centre.X,
            0, 1, 0, centre.Y,
            0, 0, radius, centre.Z,
            1, 1, 1, strength + 2f);
        Append(ref _shadows.Matrices, ref _shadows.Count, m);
    }

    static List<GpuMesh> Upload(Geometry g)
    {
        var b = new GeometryBuilder();
        b.Add(g, Matrix4x4.Identity, EColor.White, false, false);
        return b.Finish();
    }

    /// <summary>A ribbon through the trail's points: full width and colour at the newest, fading to its end width at the oldest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DrawTrail(TrailRenderer t)
    {
        int n = t.GetPoints(_trailPoints);
        for (int i = 0; i + 1 < n; i++)
        {
            float age = (t.AgeOf(i) + t.AgeOf(i + 1)) * 0.5f;
            float width = t.StartWidth + (t.EndWidth - t.StartWidth) * age;
            var c = t.Color;
            _effects.Line(_trailPoints[i], _trailPoints[i + 1], width, c.WithAlpha(c.A * (1f - age)));
        }
    }

    /// <summary>Keeps a static renderer in its chunk; false when it is drawn as a mover this frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool TrackStatic(MeshRenderer r, bool faded)
    {
        var world = r.Transform.LocalToWorld;
        if (!_statics.TryGetValue(r, out var e))
        {
            e = new StaticEntry { Renderer = r };
            Capture(e, r, world);
            _statics[r] = e;
            e.LastSeen = _frame;
            e.Faded = faded; // the chunk's rebuild this frame leaves it out
            if (JoinLate(e)) return false;
            Join(e);
            return !faded;
        }
        e.LastSeen = _frame;
        if (e.Cut) return false;
        if (world != e.World || r.Version != e.Version || r.Color != e.Color || !ReferenceEquals(r.Mesh, e.Mesh) || r.Unlit != e.Unlit)
        {
            // Moved or changed (a hit shake, a damaged look): out of the tile, instanced from now on.
            Capture(e, r, world);
            Cut(e);
            return false;
        }
        if (faded)
        {
            if (!e.Faded) Lift(e);
            return false;
        }
        if (e.Faded) Restore(e);
        // Waiting for its tile's late part: a mover till then, unless the whole tile is built this frame.
        return e.Chunk is { } chunk && (!e.Waiting || chunk.Dirty);
    }

    /// <summary>Takes a faded static out of its tile for as long as it stays faded: its run of vertices folded away.</summary>
    void Lift(StaticEntry e)
    {
        var chunk = e.Chunk;
        if (chunk is null) { e.Cut = true; return; }
        e.Faded = true;
        if (chunk.Dirty || e.Waiting) return; // the rebuild leaves it out
        if (e.MeshIndex < 0 || e.MeshIndex >= chunk.Meshes.Count) { Cut(e); return; }
        chunk.Meshes[e.MeshIndex].Collapse(e.VertexStart, e.VertexCount);
        _tileEdits++;
    }

    /// <summary>Puts an unfaded static back into its tile: its vertices written back where they were.</summary>
    void Restore(StaticEntry e)
    {
        e.Faded = false;
        var chunk = e.Chunk;
        if (chunk is null || chunk.Dirty || e.Waiting || e.MeshIndex < 0 || e.MeshIndex >= chunk.Meshes.Count) return;
        chunk.Meshes[e.MeshIndex].Rewrite(e.VertexStart, Entry(e.Mesh).Geometry, e.World);
        _tileEdits++;
    }

    static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43);

    static void Capture(StaticEntry e, MeshRenderer r, in Matrix4x4 world)
    {
        e.World = world;
        e.Color = r.Color;
        e.Mesh = r.Mesh;
        e.Unlit = r.Unlit;
        e.Version = r.Version;
    }

    static (int, int) ChunkKey(in Matrix4x4 world) => ((int)MathF.Floor(world.M41 / ChunkSize), (int)MathF.Floor(world.M43 / ChunkSize));

    void Join(StaticEntry e) => Join(_chunks, e);

    static void Join(Dictionary<(int, int), Chunk> chunks, StaticEntry e)
    {
        var key = ChunkKey(e.World);
        if (!chunks.TryGetValue(key, out var chunk)) chunks[key] = chunk = new Chunk { SortKey = float.MaxValue };
        chunk.Members.Add(e);
        chunk.Dirty = true;
        e.Chunk = chunk;
    }

    static void Leave(StaticEntry e)
    {
        if (e.Chunk is null) return;
        e.Chunk.Members.Remove(e);
        e.Chunk.Dirty = true;
        e.Chunk = null;
    }

    /// <summary>Takes a static renderer out of its chunk for good; in place when its vertices are one run.</summary>
    void Cut(StaticEntry e)
    {
        e.Cut = true;
        e.Faded = false;
        var chunk = e.Chunk;
        if (chunk is null) return;
        if (e.Waiting)
        {
            // Never in its tile's meshes: nothing to fold away.
            e.Waiting = false;
            chunk.Members.Remove(e);
            e.Chunk = null;
            return;
        }
        if (chunk.Dirty || e.MeshIndex < 0 || e.MeshIndex >= chunk.Meshes.Count) { Leave(e); return; }
        chunk.Members.Remove(e);
        e.Chunk = null;
        chunk.Meshes[e.MeshIndex].Collapse(e.VertexStart, e.VertexCount);
        _tileEdits++;
        chunk.DeadVertices += e.VertexCount;
        if (e.MeshIndex >= chunk.MainMeshes) chunk.LateDead += e.VertexCount;
        if (!chunk.CompactQueued && chunk.DeadVertices >= CompactMinVertices && chunk.DeadVertices >= CompactAt * chunk.Vertices)
        {
            chunk.CompactQueued = true;
            chunk.CompactAfter = _frame + CompactDelayFrames;
            _compact.Enqueue(chunk);
        }
    }

    /// <summary>Builds the first waiting tile again (its late part folded in), unless a rebuild since has already done it.</summary>
    void CompactOne()
    {
        if (_compact.Peek().CompactAfter > _frame) return;
        var chunk = _compact.Dequeue();
        chunk.CompactQueued = false;
        if (chunk.DeadVertices > 0 || chunk.Meshes.Count > chunk.MainMeshes) chunk.Dirty = true;
    }

    int _tileEdits;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DropVanishedStatics()
    {
        _gone.Clear();
        foreach (var e in _statics.Values)
            if (e.LastSeen != _frame) _gone.Add(e);
        foreach (var e in _gone)
        {
            Cut(e);
            _statics.Remove(e.Renderer);
        }
    }

    void RebuildChunk(Chunk chunk)
    {
        chunk.Dirty = false;
        foreach (var m in chunk.Meshes) m.Dispose();
        chunk.Meshes.Clear();
        chunk.Vertices = chunk.DeadVertices = 0;
        chunk.Late.Clear();
        chunk.LateDead = chunk.MainMeshes = 0;
        if (chunk.Members.Count == 0) return;
        var builder = new GeometryBuilder();
        foreach (var e in chunk.Members)
        {
            var g = Entry(e.Mesh).Geometry;
            (e.MeshIndex, e.VertexStart, e.VertexCount) = builder.Add(g, e.World, e.Color, e.Unlit, StandsOnGround(e));
        }
        chunk.Meshes = builder.Finish();
        foreach (var m in chunk.Meshes) chunk.Vertices += m.VertexCount;
        chunk.Built = true;
        chunk.MainMeshes = chunk.Meshes.Count;
        foreach (var e in chunk.Members)
        {
            e.Waiting = false;
            if (e.Faded)
            {
                if (e.MeshIndex >= 0) chunk.Meshes[e.MeshIndex].Collapse(e.VertexStart, e.VertexCount);
                else _split.Add(e); // split over meshes: cannot be folded away, so it leaves the tile
            }
        }
        if (_split.Count == 0) return;
        foreach (var e in _split) { e.Faded = false; e.Cut = true; Leave(e); }
        _split.Clear();
    }

    /// <summary>An upright box whose bottom touches the ground never shows its bottom face.</summary>
    static bool StandsOnGround(StaticEntry e)
    {
        if (e.Mesh.Kind != PrimitiveKind.Box) return false;
        var up = Vector3.TransformNormal(Vector3.UnitY, e.World);
        if (up.LengthSquared() < 1e-8f || Vector3.Normalize(up).Y < 0.999f) return false;
        return Vector3.Transform(new Vector3(0, -0.5f, 0), e.World).Y <= 0.02f;
    }

    /// <summary>The primitives' entries by kind, found without a dictionary look-up (most movers are primitives).</summary>
    readonly MeshEntry?[] _primitives = new MeshEntry?[(int)PrimitiveKind.Custom];

    MeshEntry Entry(Mesh mesh)
    {
        if (mesh.Kind != PrimitiveKind.Custom && _primitives[(int)mesh.Kind] is { } p)
        {
            p.LastUsed = _frame;
            return p;
        }
        if (!_meshes.TryGetValue(mesh, out var e))
            _meshes[mesh] = e = new MeshEntry { Geometry = Geometry.FromMesh(mesh), Name = mesh.Name };
        if (mesh.Kind != PrimitiveKind.Custom) _primitives[(int)mesh.Kind] = e;
        e.LastUsed = _frame;
        return e;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool AddInstance(MeshRenderer r, in Matrix4x4 world, in Frustum frustum, float opacity)
    {
        var e = Entry(r.Mesh);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float radius = e.Geometry.Radius * scale;
        if (!frustum.Sphere(world.Translation, radius + 0.01f)) return false;
        float distance = Vector3.Distance(world.Translation, _camPos);
        int level = FormLevel(radius, distance);
        var kind = r.Mesh.Kind;
        Matrix4x4 m;
        if (level >= 3 && FlatFarForms && CardOf(kind) is { } card)
        {
            e = card;
            m = RenderMath.ToRaylib(FacingEye(world, kind == PrimitiveKind.Box, _camPos, _camForward));
        }
        else
        {
            if (level > 0) e = (e.Forms ??= FormsOf(e, r.Mesh))[level];
            m = RenderMath.ToRaylib(world);
        }
        _moverVertices += e.Geometry.VertexCount;
        e.Gpu ??= e.Borrows is { } owner ? owner.Gpu ??= Upload(owner.Geometry) : Upload(e.Geometry);
        var col = r.Color;
        if (opacity < 1f) col = col.WithAlpha(col.A * opacity);
        m.M41 = col.R; m.M42 = col.G; m.M43 = col.B;
        bool clear = col.A < 0.999f;
        m.M44 = Math.Clamp(col.A, 0f, 1f) + (r.Unlit ? 2f : 0f) + (r.Rim ? 4f : 0f);
        if (e.OpaqueCount == 0 && e.ClearCount == 0) _activeBatches.Add(e);
        if (clear) Append(ref e.Clear, ref e.ClearCount, m);
        else
        {
            if (e.OpaqueCount == e.OpaqueDistances.Length) Array.Resize(ref e.OpaqueDistances, e.OpaqueDistances.Length * 2);
            e.OpaqueDistances[e.OpaqueCount] = distance;
            Append(ref e.Opaque, ref e.OpaqueCount, m);
        }
        return true;
    }

    /// <summary>
    /// Primitives a few pixels across (form levels 3 and 4) are drawn as flat cards turned to the eye: a
    /// far crowd's bodies, heads and packs in 2 or 4 triangles each instead of 8-16, which a software
    /// rasterizer pays for per triangle on the frame thread. Off only to measure the difference.
    /// </summary>
    internal bool FlatFarForms { get; set; } = true;

    /// <summary>The card of each primitive kind, made on first use.</summary>
    readonly MeshEntry?[] _cards = new MeshEntry?[(int)PrimitiveKind.Custom];

    MeshEntry? CardOf(PrimitiveKind kind)
    {
        if (kind is not (PrimitiveKind.Box or PrimitiveKind.Sphere or PrimitiveKind.Capsule)) return null;
        return _cards[(int)kind] ??= new MeshEntry { Geometry = Geometry.Card(kind)!, SmallOnScreen = true, Name = $"{kind} (card)" };
    }

    /// <summary>
    /// Where a card stands: at the shape's centre, upright and turned about the vertical to face the eye,
    /// as wide and tall as the placed shape's outline seen from there (a box's by its edges, a round
    /// shape's as the ellipsoid's).
    /// </summary>
    internal static Matrix4x4 FacingEye(in Matrix4x4 world, bool box, Vector3 eye, Vector3 eyeForward)
    {
        var centre = world.Translation;
        var toEye = new Vector3(eye.X - centre.X, 0, eye.Z - centre.Z);
        if (toEye.LengthSquared() < 1e-8f) toEye = new Vector3(-eyeForward.X, 0, -eyeForward.Z); // right below the eye
        toEye = toEye.LengthSquared() > 1e-8f ? Vector3.Normalize(toEye) : Vector3.UnitZ;
        var across = new Vector3(toEye.Z, 0, -toEye.X);
        var a = new Vector3(world.M11, world.M12, world.M13);
        var b = new Vector3(world.M21, world.M22, world.M23);
        var c = new Vector3(world.M31, world.M32, world.M33);
        float Extent(float x, float y, float z) => box ? MathF.Abs(x) + MathF.Abs(y) + MathF.Abs(z) : MathF.Sqrt(x * x + y * y + z * z);
        float width = Extent(Vector3.Dot(a, across), Vector3.Dot(b, across), Vector3.Dot(c, across));
        float height = Extent(a.Y, b.Y, c.Y);
        return new Matrix4x4(
            across.X * width, 0, across.Z * width, 0,
            0, height, 0, 0,
            toEye.X * width, 0, toEye.Z * width, 0,
            centre.X, centre.Y, centre.Z, 1);
    }

    /// <summary>
    /// Opaque instances nearest first, within each batch and batch by batch: a body's parts overlap, and
    /// a near part drawn first lets the depth test turn away the pixels of those behind it unshaded.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SortOpaque()
    {
        foreach (var batch in _activeBatches)
        {
            if (batch.OpaqueCount == 0) continue;
            if (batch.OpaqueCount > 1) Array.Sort(batch.OpaqueDistances, batch.Opaque, 0, batch.OpaqueCount);
            _opaqueOrder.Add(batch);
        }
        if (_opaqueOrder.Count > 1) _opaqueOrder.Sort(NearestFirst);
    }

    static readonly Comparison<MeshEntry> NearestFirst = static (a, b) => a.OpaqueDistances[0].CompareTo(b.OpaqueDistances[0]);

    /// <summary>
    /// The entry itself and its four coarser forms, made on first use: a level without a form of its
    /// own keeps the shape before. Every coarser level is drawn after the city (<see cref="MeshEntry.SmallOnScreen"/>),
    /// also where it keeps the entry's own shape (a box, a custom mesh): in front of the city a small
    /// mover hides little, and behind a building its pixels would be shaded only to be painted over.
    /// </summary>
    static MeshEntry[] FormsOf(MeshEntry e, Mesh mesh)
    {
        var forms = new MeshEntry[5];
        forms[0] = e;
        var kind = mesh.Kind;
        for (int level = 1; level < forms.Length; level++)
        {
            if (kind != PrimitiveKind.Custom && Geometry.Coarse(kind, level) is { } g)
                forms[level] = new MeshEntry { Geometry = g, SmallOnScreen = true, Name = $"{e.Name} (form {level})" };
            else if (level == 1 && mesh.Coarse is { Kind: PrimitiveKind.Custom } coarse)
                forms[level] = new MeshEntry { Geometry = Geometry.FromMesh(coarse), SmallOnScreen = true, Name = coarse.Name };
            else if (forms[level - 1].SmallOnScreen)
                forms[level] = forms[level - 1];
            else
                forms[level] = new MeshEntry { Geometry = e.Geometry, SmallOnScreen = true, Borrows = e, Name = $"{e.Name} (small)" };
        }
        return forms;
    }

    static void Append(ref Matrix4x4[] list, ref int count, in Matrix4x4 m)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = m;
    }

    void EvictUnused()
    {
        _evict.Clear();
        foreach (var (mesh, e) in _meshes)
            if (mesh.Kind == PrimitiveKind.Custom && _frame - e.LastUsed > EvictFrames) _evict.Add(mesh);
        foreach (var mesh in _evict)
            if (_meshes.Remove(mesh, out var e)) Free(e);
    }

    /// <summary>Frees a mesh entry's GPU meshes and those of its coarser forms (not the ones they borrow).</summary>
    static void Free(MeshEntry e)
    {
        if (e.Gpu is not null) foreach (var g in e.Gpu) g.Dispose();
        e.Gpu = null;
        if (e.Forms is null) return;
        for (int i = 1; i < e.Forms.Length; i++)
            if (e.Forms[i] != e.Forms[i - 1] && e.Forms[i].Borrows is null && e.Forms[i].Gpu is { } cg)
            {
                foreach (var g in cg) g.Dispose();
                e.Forms[i].Gpu = null;
            }
    }

    void ResetScene(Scene scene)
    {
        _scene = scene;
        foreach (var c in _chunks.Values)
            foreach (var m in c.Meshes) m.Dispose();
        _chunks.Clear();
        _statics.Clear();
        _compact.Clear();
        _late.Clear();
        AdoptIncoming(scene);
    }

    static void DrawSky(SkyMaterial sky, int width, int height, float horizon)
    {
        var top = ToRl(sky.Top);
        var mid = ToRl(sky.Horizon);
        var bottom = ToRl(sky.Bottom);
        Raylib.ClearBackground(mid);
        int h = (int)MathF.Round(horizon);
        if (h > 0) Raylib.DrawRectangleGradientV(0, 0, width, h, top, mid);
        if (h < height) Raylib.DrawRectangleGradientV(0, Math.Max(0, h), width, height - Math.Max(0, h), mid, bottom);
    }

    internal static Raylib_cs.Color ToRl(EColor c)
    {
        static byte B(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose()
    {
        ResetScene(null!);
        DisposeFloor();
        foreach (var e in _meshes.Values) Free(e);
        _meshes.Clear();
        Array.Clear(_primitives);
        if (_shadows.Outline is not null) foreach (var g in _shadows.Outline) g.Dispose();
        _shadows.Outline = null;
        foreach (var card in _cards)
            if (card?.Gpu is not null) foreach (var g in card.Gpu) g.Dispose();
        Array.Clear(_cards);
        _effects.Dispose();
        _shader.Dispose();
    }
}
