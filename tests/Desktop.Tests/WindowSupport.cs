using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Runtime.ExceptionServices;
using Megastomp.Engine;
using Megastomp.Game;

namespace Megastomp.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, saying why, where no display can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    static readonly Lazy<string?> Problem = new(DisplayCheck.Problem);

    public WindowFactAttribute()
    {
        if (Problem.Value is { } p)
            Skip = $"needs a display: {p}. Run the tests under a virtual screen (xvfb-run -a dotnet test), as .ci/run does.";
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>
/// The one window of the test process. raylib allows a single window, and its OpenGL context belongs
/// to the thread that made it, so every window call runs on one dedicated thread through <see cref="Run{T}"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    GameWindow? _window;
    string? _problem;

    public WindowFixture()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        _thread.Start();
        Run(() =>
        {
            _problem = DisplayCheck.Problem();
            if (_problem is null)
                _window = GameWindow.TryOpen(new WindowSettings { Width = 1280, Height = 720, Mute = true }, out _problem);
            return 0;
        });
    }

    public GameWindow Window => _window ?? throw new InvalidOperationException($"no window: {_problem}");

    /// <summary>A game started in the window with these launch arguments and its data in <paramref name="dataDir"/> (call on the window's thread).</summary>
    public GameHost StartHost(string dataDir, params string[] args)
    {
        var w = Window;
        var host = new GameHost(LaunchOptions.Parse([.. args, "--data-dir", dataDir]).Options!, w.Platform, w.Audio);
        w.Attach(host.Runtime);
        host.Start();
        return host;
    }

    void Loop()
    {
        foreach (var job in _work.GetConsumingEnumerable()) job();
    }

    /// <summary>Runs on the window's thread and waits; exceptions come back to the caller.</summary>
    public T Run<T>(Func<T> f)
    {
        T result = default!;
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = f(); }
            catch (Exception ex) { error = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("the window thread did not answer");
        error?.Throw();
        return result;
    }

    public void Run(Action a) => Run(() => { a(); return 0; });

    public void Dispose()
    {
        try { Run(() => _window?.Dispose()); }
        finally { _work.CompleteAdding(); }
    }
}

/// <summary>A captured frame with a few measures of what is in it.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Distinct colours after dropping the lowest bits (so gradients count once per step).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Rgba.Length; i += 4) set.Add((Rgba[i] >> 2) << 12 | (Rgba[i + 1] >> 2) << 6 | Rgba[i + 2] >> 2);
        return set.Count;
    }

    /// <summary>Share of pixels in a rectangle whose colour is within <paramref name="tolerance"/> of a colour.</summary>
    public float ShareNear(float x, float y, float w, float h, Megastomp.Engine.Color c, int tolerance)
    {
        int x0 = Math.Clamp((int)x, 0, Width - 1), y0 = Math.Clamp((int)y, 0, Height - 1);
        int x1 = Math.Clamp((int)(x + w), 0, Width), y1 = Math.Clamp((int)(y + h), 0, Height);
        int r = (int)(c.R * 255), g = (int)(c.G * 255), b = (int)(c.B * 255);
        int near = 0, all = 0;
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                var (pr, pg, pb) = At(px, py);
                all++;
                if (Math.Abs(pr - r) <= tolerance && Math.Abs(pg - g) <= tolerance && Math.Abs(pb - b) <= tolerance) near++;
            }
        return all == 0 ? 0 : near / (float)all;
    }

    /// <summary>Mean x of the pixels matching a predicate, or −1 when none do.</summary>
    public float MeanX(Func<byte, byte, byte, bool> match)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = At(x, y);
                if (match(r, g, b)) { sum += x; n++; }
            }
        return n == 0 ? -1 : (float)(sum / n);
    }
}

/// <summary>Drives the real X pointer and keyboard through the XTest extension, as a player would.</summary>
internal static unsafe class FakePointer
{
    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(byte* name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(nint display, nuint keysym);

    public static bool Available => NativeLibrary.TryLoad("libXtst.so.6", out var h) && Free(h);

    static bool Free(nint h) { NativeLibrary.Free(h); return true; }

    static void With(Action<nint> act)
    {
        var d = XOpenDisplay(null);
        if (d == 0) throw new InvalidOperationException("cannot open the display for XTest");
        try { act(d); XSync(d, 0); }
        finally { XCloseDisplay(d); }
    }

    public static void MoveTo(int rootX, int rootY) => With(d => XTestFakeMotionEvent(d, -1, rootX, rootY, 0));
    public static void Button(bool press, uint button = 1) => With(d => XTestFakeButtonEvent(d, button, press ? 1 : 0, 0));
    /// <summary>Press and release at once, so both reach the window before its next poll.</summary>
    public static void Click(uint button = 1) => With(d => { XTestFakeButtonEvent(d, button, 1, 0); XTestFakeButtonEvent(d, button, 0, 0); });
    /// <summary>Presses or lets go of a key (<paramref name="keysym"/> as for <see cref="TapKey"/>).</summary>
    public static void Key(uint keysym, bool press) => With(d => XTestFakeKeyEvent(d, XKeysymToKeycode(d, keysym), press ? 1 : 0, 0));
    /// <summary>A key tapped while a modifier is held, then the modifier let go; both are X key symbols.</summary>
    public static void Chord(uint modifier, uint keysym) => With(d =>
    {
        uint mod = XKeysymToKeycode(d, modifier), code = XKeysymToKeycode(d, keysym);
        XTestFakeKeyEvent(d, mod, 1, 0);
        XTestFakeKeyEvent(d, code, 1, 0);
        XTestFakeKeyEvent(d, code, 0, 0);
        XTestFakeKeyEvent(d, mod, 0, 0);
    });

    /// <summary>A key pressed and released at once; <paramref name="keysym"/> is the X key symbol (a letter's lower-case code).</summary>
    public static void TapKey(uint keysym) => With(d =>
    {
        uint code = XKeysymToKeycode(d, keysym);
        XTestFakeKeyEvent(d, code, 1, 0);
        XTestFakeKeyEvent(d, code, 0, 0);
    });
}

/// <summary>A data folder that disappears with the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "megastomp-desktop-" + Guid.NewGuid().ToString("N")));
    public string Path { get; }
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
