using System.Diagnostics;
using Megastomp.Desktop.Audio;
using Megastomp.Desktop.Input;
using Megastomp.Desktop.Interface;
using Megastomp.Desktop.Platform;
using Megastomp.Desktop.Rendering;
using Megastomp.Engine;
using Raylib_cs;

namespace Megastomp.Desktop;

public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public bool ShowFps { get; init; }
    public string Title { get; init; } = "Megastomp";
}

/// <summary>
/// The game's window: raylib set up once per process, with the renderers, input, sound and platform
/// services that go with it. <see cref="Frame"/> runs one frame: input, the game's step, sound, drawing.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    public const float MaxFrameDelta = 0.1f;

    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly FrameTimes _times = new(120);
    double _last;
    double _frameStart;
    bool _handCursor;
    int _appliedFps = int.MinValue;
    bool _disposed;
    string _fpsText = "";
    double _fpsTextAt;

    GameWindow(WindowSettings settings, RaylibAudio audio)
    {
        Settings = settings;
        Audio = audio;
        Platform = new DesktopPlatform();
        Input = new RaylibInput(DisplayCheck.Connection);
        Scene = new SceneRenderer();
        CodeWarmUp.Start();
        Interface = new InterfaceRenderer(Megastomp.Game.Content.IconTable.Shapes);
        ShowFps = settings.ShowFps;
    }

    public WindowSettings Settings { get; }
    public RaylibAudio Audio { get; }
    public DesktopPlatform Platform { get; }
    public RaylibInput Input { get; }
    public SceneRenderer Scene { get; }
    public InterfaceRenderer Interface { get; }
    /// <summary>The player's display settings, put into the window as they change.</summary>
    public DisplaySettings Display { get; } = new();
    public bool ShowFps { get; set; }
    /// <summary>Milliseconds each of the last frames took, wall clock, start to start.</summary>
    public FrameTimes Times => _times;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public static bool IsOpen { get; private set; }

    /// <summary>Opens the window, or says why it cannot (no display); never lets raylib abort the process.</summary>
    public static GameWindow? TryOpen(WindowSettings settings, out string? problem)
    {
        if (IsOpen) throw new InvalidOperationException("raylib allows one window per process");
        problem = DisplayCheck.Problem();
        if (problem is not null) return null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            DisplayCheck.Release();
            problem = "the window could not be created (no OpenGL 3.3 driver?)";
            return null;
        }
        IsOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        CentreOnMonitor(settings.Width, settings.Height);
        if (settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
        var audio = settings.Mute ? RaylibAudio.Muted() : RaylibAudio.Open();
        return new GameWindow(settings, audio);
    }

    /// <summary>Places the window in the middle of the monitor it opened on, title bar included.</summary>
    internal static void CentreOnMonitor(int width, int height)
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        var origin = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - width) / 2), (int)origin.Y + Math.Max(0, (mh - height) / 2));
    }

    /// <summary>Hooks a game's runtime to this window's sound and says once if there is none.</summary>
    public void Attach(Runtime rt)
    {
        Audio.Report(rt.Log);
        _last = _clock.Elapsed.TotalSeconds;
        _ahead = null;
    }

    /// <summary>True when the player closed the window (or the game asked to quit).</summary>
    public bool ShouldClose(Runtime rt) => Raylib.WindowShouldClose() || rt.QuitRequested;

    /// <summary>Real seconds since the last call, capped so a stall never becomes a jump.</summary>
    public float TakeDelta()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double dt = now - _last;
        _last = now;
        return (float)Math.Clamp(dt, 0, MaxFrameDelta);
    }

    /// <summary>
    /// One frame, the way a GPU-driven engine runs it: the picture of the game as it stands is drawn and
    /// handed to the rasterizer, the game's next step runs while the rasterizer works, then the picture is
    /// presented. So between frames the game is one step ahead of the picture on screen (one frame of
    /// render-ahead); a runtime's first frame, and the one after a capture, make their state before drawing it.
    /// While minimised nothing is drawn and the game waits; the clock restarts on return.
    /// <paramref name="beforePresent"/> runs with the finished picture still in the back buffer, and that
    /// frame runs nothing ahead: after it the game stands where the captured picture shows it.
    /// </summary>
    public void Frame(Runtime rt, Action<float> step, float delta, Action? beforePresent = null)
    {
        double start = _clock.Elapsed.TotalSeconds;
        if (_frameStart > 0) _times.Add((float)((start - _frameStart) * 1000));
        _frameStart = start;
        if (Raylib.IsWindowMinimized())
        {
            Raylib.PollInputEvents();
            Raylib.WaitTime(0.05);
            _last = _clock.Elapsed.TotalSeconds;
            return;
        }
        Display.Apply(this, rt);
        ApplyFrameCap(Display.FrameCap);
        var profile = Scene.Profile;
        profile?.Start();
        if (!ReferenceEquals(_ahead, rt))
        {
            Advance(rt, step, delta);
            profile?.Mark(FrameProfile.Part.Step, drawing: false);
        }
        // F11 and Alt+Enter read with the last step's input switch the window before the picture, not under it.
        HandleWindowKeys(rt);
        // A captured frame gathers the scene as it stands (a test may have changed it since the last step).
        Draw(rt, true, gathered: beforePresent is null);
        if (beforePresent is not null)
        {
            // A captured frame is the game as it stands after this call's step, nothing run ahead: the
            // batch is flushed only at EndDrawing, and the capture must see all of it.
            Rlgl.DrawRenderBatchActive();
            beforePresent();
            _ahead = null;
        }
        else
        {
            Driver.Flush();
            profile?.Mark(FrameProfile.Part.Interface);
            Advance(rt, step, delta);
            profile?.Mark(FrameProfile.Part.Step, drawing: false);
            GatherAhead(rt);
            profile?.Mark(FrameProfile.Part.Gather, drawing: false);
            _ahead = rt;
        }
        Raylib.EndDrawing();
        if (profile is null) return;
        profile.Mark(FrameProfile.Part.Present, drawing: false);
        profile.Frames++;
    }

    // The runtime whose state was stepped past the picture last presented.
    Runtime? _ahead;

    /// <summary>Input into the runtime, the game's step and sound; a hit-stop holds the game instead.</summary>
    void Advance(Runtime rt, Action<float> step, float delta)
    {
        if (rt.HitStopFrames > 0)
        {
            // A heavy blow's hit-stop: the picture holds still and the game waits; presses are kept.
            rt.HitStopFrames--;
            Input.Collect();
            Audio.Update();
            return;
        }
        Input.Poll(rt.Input.Raw);
        rt.UI.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        step(delta);
        Audio.Update();
        UpdateCursor(rt);
    }

    /// <summary>Draws the runtime's scene and interface and presents it, without stepping the game.</summary>
    public void Render(Runtime rt, Action? beforePresent = null, bool withInterface = true)
    {
        var profile = Scene.Profile;
        profile?.Start();
        Draw(rt, withInterface, gathered: false);
        if (beforePresent is not null)
        {
            // The batch is flushed only at EndDrawing; captures must see all of it.
            Rlgl.DrawRenderBatchActive();
            beforePresent();
        }
        Raylib.EndDrawing();
        if (profile is null) return;
        profile.Mark(FrameProfile.Part.Present, drawing: false);
        profile.Frames++;
    }

    /// <summary>Begins the picture and queues the scene, the interface and the frame-time overlay.</summary>
    void Draw(Runtime rt, bool withInterface, bool gathered)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        // A drawing fault is reported once and the game goes on; it must not take the window down.
        // The interface's picture is brought up to date first, so its target switch does not cut the scene's work short.
        if (withInterface)
        {
            try { Interface.Prepare(rt, w, h); }
            catch (Exception ex)
            {
                Rlgl.EnableBackfaceCulling();
                rt.Log.Once("ui:" + ex.GetType().Name, LogLevel.Error, $"drawing the interface failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        try { Scene.Draw(rt, w, h, gathered); }
        catch (Exception ex)
        {
            Scene.Recover();
            rt.Log.Once("render:" + ex.GetType().Name, LogLevel.Error, $"drawing the scene failed: {ex.GetType().Name}: {ex.Message}");
        }
        if (withInterface)
        {
            try { Interface.Draw(rt, w, h); }
            catch (Exception ex)
            {
                Rlgl.EnableBackfaceCulling();
                rt.Log.Once("ui:" + ex.GetType().Name, LogLevel.Error, $"drawing the interface failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        if (ShowFps) DrawFps();
        Scene.Profile?.Mark(FrameProfile.Part.Interface);
    }

    /// <summary>The next frame's scene gathered while the rasterizer still draws this one (see <see cref="SceneRenderer.GatherAhead"/>).</summary>
    void GatherAhead(Runtime rt)
    {
        try { Scene.GatherAhead(rt, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()); }
        catch (Exception ex)
        {
            Scene.Recover();
            rt.Log.Once("render:" + ex.GetType().Name, LogLevel.Error, $"drawing the scene failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    void DrawFps()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now - _fpsTextAt > 0.25 || _fpsText.Length == 0)
        {
            _fpsTextAt = now;
            float median = _times.Percentile(0.5f), p99 = _times.Percentile(0.99f);
            var s = Scene.Stats;
            _fpsText = $"{(median > 0 ? 1000 / median : 0):0} fps  {median:0.0} ms  p99 {p99:0.0} ms  draws {s.DrawCalls} ui {Interface.WidgetsDrawn}";
        }
        var r = FpsOverlayRect(Width, Height);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.4f, 6, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)150));
        Interface.DrawOverlayText(this, _fpsText, new Vector2(r.X + 10, r.Y + 6), 18, new Megastomp.Engine.Color(0.6f, 1f, 0.6f));
    }

    /// <summary>
    /// Where the frame-time overlay goes, in pixels: along the bottom edge in the middle, between the
    /// joystick and the attack buttons, clear of the labels along the top.
    /// </summary>
    internal static Megastomp.Engine.UI.Rect FpsOverlayRect(int width, int height)
    {
        const float W = 380, H = 30;
        return new Megastomp.Engine.UI.Rect(MathF.Max(0, (width - W) / 2), MathF.Max(0, height - H - 4), W, H);
    }

    /// <summary>raylib's own lines, warnings and errors only, to standard error (standard output carries the run summary).</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        // A missing sound device is reported once by the game itself.
        if (RaylibAudio.OpeningDevice && level == (int)TraceLogLevel.Warning) return;
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        Console.Error.WriteLine((level >= (int)TraceLogLevel.Error ? "raylib error: " : "raylib warning: ") + message);
    }

    /// <summary>
    /// The pointer shows wherever the interface takes it, menus, panels and the level alike; it hides
    /// only while a mouse drag turns the camera, and comes back when the button is let go.
    /// </summary>
    void UpdateCursor(Runtime rt)
    {
        bool hide = rt.UI.MouseDragsCamera;
        if (hide != Raylib.IsCursorHidden())
        {
            if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
        }
        bool overButton = false;
        var list = rt.UI.DrawList;
        for (int i = 0; i < list.Count && !overButton; i++)
            overButton = list[i] is Megastomp.Engine.UI.Button { IsHovered: true };
        if (overButton == _handCursor) return;
        _handCursor = overButton;
        Raylib.SetMouseCursor(overButton ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>Switches between the window and fullscreen; tests count the switches instead.</summary>
    internal Action ToggleFullscreen = Raylib.ToggleBorderlessWindowed;

    /// <summary>F11 and Alt+Enter, read with the other keys so that every tap counts and none reaches the game.</summary>
    void HandleWindowKeys(Runtime rt)
    {
        for (int n = Input.TakeFullscreenToggles(); n > 0; n--)
        {
            ToggleFullscreen();
            Display.Switched(rt);
        }
    }

    void ApplyFrameCap(int fps)
    {
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps > 0 ? fps : 0);
    }

    /// <summary>The back buffer as PNG bytes; call from <c>beforePresent</c>.</summary>
    public static byte[] CapturePng()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            using var ext = ".png".ToUtf8Buffer();
            byte* data = Raylib.ExportImageToMemory(image, ext.AsPointer(), &size);
            if (data is null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The back buffer's pixels (RGBA, top row first); call from <c>beforePresent</c>.</summary>
    public static (int Width, int Height, byte[] Rgba) CapturePixels()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int n = image.Width * image.Height * 4;
            return (image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, n).ToArray());
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Scene.Dispose();
        Interface.Dispose();
        Audio.Dispose();
        Raylib.CloseWindow();
        DisplayCheck.Release();
        IsOpen = false;
    }
}

/// <summary>A ring of recent frame times in milliseconds.</summary>
public sealed class FrameTimes
{
    readonly float[] _ring;
    readonly float[] _sorted;
    int _count, _next;

    public FrameTimes(int capacity)
    {
        _ring = new float[capacity];
        _sorted = new float[capacity];
    }

    public int Count => _count;

    public void Add(float ms)
    {
        _ring[_next] = ms;
        _next = (_next + 1) % _ring.Length;
        if (_count < _ring.Length) _count++;
    }

    public float Percentile(float p)
    {
        if (_count == 0) return 0;
        Array.Copy(_ring, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        return _sorted[Math.Clamp((int)MathF.Ceiling(p * _count) - 1, 0, _count - 1)];
    }
}
