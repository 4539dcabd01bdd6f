using BenchmarkDotNet.Attributes;
using Megastomp.Engine;

namespace Megastomp.Bench;

/// <summary>Engine hot paths under BenchmarkDotNet. Every case should report 0 B allocated.</summary>
[MemoryDiagnoser]
public class HotPaths
{
    EngineScene _scene = null!;

    // BenchmarkDotNet may call setup and the benchmark on different threads: make the runtime current.
    [GlobalSetup]
    public void Setup() => _scene = new EngineScene();

    [IterationSetup]
    public void Current() => _scene.Runtime.MakeCurrent();

    [Benchmark(Description = "Runtime.Step, 2000 components + 200 routines")]
    public void Frame() => _scene.Step();

    [Benchmark(Description = "FindWithTag")]
    public GameObject? FindWithTag() => GameObject.FindWithTag("Player");

    [Benchmark(Description = "FindObjectOfType (last object)")]
    public Megastomp.Engine.UI.OnScreenKey? FindObjectOfType() => Component.FindObjectOfType<Megastomp.Engine.UI.OnScreenKey>();

    [Benchmark(Description = "UI collect + hit test")]
    public Megastomp.Engine.UI.Widget? HitTest()
    {
        _scene.Runtime.UI.Collect();
        return _scene.Runtime.UI.HitTest(new Vector2(1150, 650));
    }
}
