namespace Megastomp.Desktop.Rendering;

/// <summary>
/// Where a windowed frame's time goes on the frame thread, part by part, summed over the frames it was
/// attached for (benchmarks). Each part gets its wall time, the frame thread's processor time (from the
/// clock given, if any) and the vertices and triangles it sent to the driver. A software rasterizer
/// shades vertices, clips and bins on the thread that calls draw, so those costs land in the part that
/// drew them; pixels are shaded later on its own threads, unless <see cref="Finish"/> waits for them.
/// </summary>
public sealed class FrameProfile
{
    public enum Part { Step, Gather, Near, Tiles, Far, Sky, Shadows, Faded, Effects, Interface, Present }
    public static readonly int Parts = Enum.GetValues<Part>().Length;

    readonly Func<double>? _threadMs;
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    double _wallAt, _cpuAt, _allAt;
    long _vertices, _triangles;

    public FrameProfile(Func<double>? threadCpuMs = null) => _threadMs = threadCpuMs;

    public readonly double[] WallMs = new double[Parts];
    public readonly double[] CpuMs = new double[Parts];
    /// <summary>The whole process's processor time, every thread (the rasterizer's too; with <see cref="Finish"/> its pixels land in the part that drew them).</summary>
    public readonly double[] AllCpuMs = new double[Parts];
    public readonly long[] Vertices = new long[Parts];
    public readonly long[] Triangles = new long[Parts];
    public int Frames;
    /// <summary>Per pass and mesh: vertices sent and instances drawn, summed over the frames.</summary>
    public readonly Dictionary<string, (long Vertices, long Instances)> Batches = new();
    /// <summary>Waits for the driver to finish after each drawing part, so its pixels are counted in it too (and nothing overlaps).</summary>
    public bool Finish { get; set; }

    public void Reset()
    {
        Array.Clear(WallMs);
        Array.Clear(CpuMs);
        Array.Clear(AllCpuMs);
        Array.Clear(Vertices);
        Array.Clear(Triangles);
        Frames = 0;
        Batches.Clear();
        Effects.Clear();
    }

    /// <summary>Per kind of effect: quads drawn and the screen area they cover in pixels, summed over the frames.</summary>
    public readonly Dictionary<string, (long Quads, double Pixels)> Effects = new();

    public void Effect(string kind, int quads, float pixels)
    {
        var (q, p) = Effects.GetValueOrDefault(kind);
        Effects[kind] = (q + quads, p + pixels);
    }

    public void Batch(string name, int vertices, int instances)
    {
        if (instances == 0) return;
        var (v, n) = Batches.GetValueOrDefault(name);
        Batches[name] = (v + (long)vertices * instances, n + instances);
    }

    /// <summary>Starts timing the next part from now.</summary>
    public void Start()
    {
        _wallAt = _clock.Elapsed.TotalMilliseconds;
        _cpuAt = _threadMs?.Invoke() ?? 0;
        _allAt = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        _vertices = _triangles = 0;
    }

    /// <summary>What was drawn in the part under way.</summary>
    public void Drew(int vertices, int triangles, int instances)
    {
        _vertices += (long)vertices * instances;
        _triangles += (long)triangles * instances;
    }

    /// <summary>Ends a part: the time since the last mark (or <see cref="Start"/>) is its, and the next part starts.</summary>
    public void Mark(Part part, bool drawing = true)
    {
        if (Finish && drawing) Driver.Finish();
        double wall = _clock.Elapsed.TotalMilliseconds, cpu = _threadMs?.Invoke() ?? 0, all = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        WallMs[(int)part] += wall - _wallAt;
        CpuMs[(int)part] += cpu - _cpuAt;
        AllCpuMs[(int)part] += all - _allAt;
        _allAt = all;
        Vertices[(int)part] += _vertices;
        Triangles[(int)part] += _triangles;
        _wallAt = wall;
        _cpuAt = cpu;
        _vertices = _triangles = 0;
    }
}
