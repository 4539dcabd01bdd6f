using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Megastomp.Bench;

/// <summary>
/// Where the garbage comes from: the runtime's allocation samples (one about every 100 KB) with their
/// call stacks, traced from inside this process while a run goes on, then grouped by the game's own
/// frames. Runs long enough to allocate a few MB give a usable picture.
/// </summary>
internal sealed class AllocationStacks : IDisposable
{
    readonly string _file = Path.Combine(Path.GetTempPath(), $"megastomp-alloc-{Environment.ProcessId}.nettrace");
    EventPipeSession? _session;
    Task? _copy;
    readonly List<(DateTime From, DateTime To)> _windows = new();
    DateTime _from;

    /// <summary>Only samples between <see cref="Begin"/> and <see cref="End"/> count (the trace runs from <see cref="Start"/>).</summary>
    public void Begin() => _from = DateTime.Now;
    public void End(bool keep = true)
    {
        if (keep) _windows.Add((_from, DateTime.Now));
    }

    public void Start()
    {
        var client = new DiagnosticsClient(Environment.ProcessId);
        // GC (allocation ticks) with loader and compiler events, so the stacks' methods get names.
        const long keywords = 0x1 | 0x8 | 0x10;
        _session = client.StartEventPipeSession([new EventPipeProvider("Microsoft-Windows-DotNETRuntime", System.Diagnostics.Tracing.EventLevel.Verbose, keywords)], requestRundown: true);
        var output = File.Create(_file);
        var stream = _session.EventStream;
        _copy = Task.Run(() => { using (output) stream.CopyTo(output); });
    }

    /// <summary>Stops the trace and prints the most frequent allocating stacks, <paramref name="depth"/> game frames each.</summary>
    public void Report(int top = 30, int depth = 6)
    {
        if (_session is null) return;
        _session.Stop();
        _copy!.Wait();
        _session.Dispose();
        _session = null;
        var etlx = TraceLog.CreateFromEventPipeDataFile(_file);
        using var log = new TraceLog(etlx);
        var stacks = new Dictionary<string, (int Samples, string Type)>();
        int total = 0;
        foreach (var e in log.Events)
        {
            if (e is not GCAllocationTickTraceData tick) continue;
            if (tick.ProcessID != Environment.ProcessId) continue;
            var at = tick.TimeStamp;
            if (_windows.Count > 0 && !_windows.Exists(w => at >= w.From && at <= w.To)) continue;
            total++;
            var frames = new List<string>();
            for (var s = e.CallStack(); s is not null && frames.Count < depth; s = s.Caller)
            {
                string name = s.CodeAddress.FullMethodName;
                if (string.IsNullOrEmpty(name)) continue;
                if (frames.Count == 0 && !name.Contains("Megastomp", StringComparison.Ordinal)) { frames.Add(Short(name)); continue; }
                if (name.Contains("Megastomp", StringComparison.Ordinal) || frames.Count < 2) frames.Add(Short(name));
            }
            string key = tick.TypeName + "  <- " + string.Join(" <- ", frames);
            var was = stacks.GetValueOrDefault(key);
            stacks[key] = (was.Samples + 1, tick.TypeName);
        }
        Console.WriteLine($"  allocation samples with stacks: {total}");
        foreach (var (key, v) in stacks.OrderByDescending(kv => kv.Value.Samples).Take(top))
            Console.WriteLine($"  {v.Samples,5}  {key}");
        try { File.Delete(_file); File.Delete(etlx); } catch (IOException) { }
    }

    static string Short(string method)
    {
        int paren = method.IndexOf('(');
        if (paren > 0) method = method[..paren];
        return method.Replace("Megastomp.", "", StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (_session is null) return;
        try { _session.Stop(); } catch (ServerNotAvailableException) { }
        _session.Dispose();
    }
}
