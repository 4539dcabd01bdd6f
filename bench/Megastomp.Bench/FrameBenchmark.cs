/*
 * Steps an engine scene through its warm-up, then times further steps one by one and reduces them
 * to a Result, which Print writes to the console. Run reads the allocation counter of its own
 * thread, so bytes allocated on other threads are not counted, while the gen-0 count covers the
 * whole process.
 */
using System.Diagnostics;

namespace Megastomp.Bench;

/// <summary>The plain frame benchmark: median and 99th-percentile frame time, bytes allocated per frame.</summary>
public static class FrameBenchmark
{
    public sealed record Result(int Frames, double MedianMs, double P99Ms, double BytesPerFrame, long TotalBytes, int Gen0);

    public static Result Run(int frames, int warmup, int components, int routines)
    {
        var scene = new EngineScene(components, routines);
        for (int i = 0; i < warmup; i++) scene.Step();

        // Created before the first allocation reading, so the array is not charged to the frames.
        var times = new double[frames];
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            scene.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        gen0 = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        // Sorted times make percentiles plain indexes: 5000 frames read 2500 for the median and
        // 4950 for the 99th percentile. Zero frames would leave nothing to index.
        return new Result(frames, times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))],
            allocated / (double)frames, allocated, gen0);
    }

    public static void Print(Result r, int components, int routines)
    {
        Console.WriteLine($"engine frame: {components} components with per-frame callbacks, {routines} waiting routines, headless");
        Console.WriteLine($"  frames measured     {r.Frames}");
        Console.WriteLine($"  median frame        {r.MedianMs:F4} ms");
        Console.WriteLine($"  99th percentile     {r.P99Ms:F4} ms");
        Console.WriteLine($"  allocated per frame {r.BytesPerFrame:F1} bytes ({r.TotalBytes} bytes in all)");
        Console.WriteLine($"  gen-0 collections   {r.Gen0}");
    }
}
