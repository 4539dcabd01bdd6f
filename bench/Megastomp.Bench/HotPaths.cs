/*
 * Measures single engine calls against one shared scene that Setup builds and runs in before the
 * cases start. The cases reuse that scene, so each must leave it fit for the next invocation.
 * Results are returned so that BenchmarkDotNet consumes them and the calls cannot be optimised
 * away.
 */
using BenchmarkDotNet.Attributes;
using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Bench;

/// <summary>Engine hot paths under BenchmarkDotNet. Every case should report no allocation.</summary>
[MemoryDiagnoser]
public class HotPaths
{
    EngineScene _scene = null!;
    Runtime _rt = null!;
    GameObject _hud = null!;
    Component _owner = null!;
    Action _call = null!;

    // Everything goes through the runtime object, not the per-thread facades: BenchmarkDotNet may
    // run the setup and the cases on different threads.
    [GlobalSetup]
    public void Setup()
    {
        _scene = new EngineScene();
        _rt = _scene.Runtime;
        // Steps past the scene's first frames, so that the cases measure a running scene.
        for (int i = 0; i < 120; i++) _scene.Step();
        _hud = _rt.Scenes.FindByName("hud")!;
        _owner = _hud.GetComponent<Canvas>()!;
        _call = () => { };
    }

    [Benchmark(Description = "Runtime.Step: 2000 components, 200 routines, UI")]
    public void Frame() => _scene.Step();

    [Benchmark(Description = "FindWithTag")]
    public GameObject? FindWithTag() => _rt.Scenes.FindWithTag("Player");

    [Benchmark(Description = "FindObjectOfType, last in the scene")]
    public OnScreenKey? FindObjectOfType() => _rt.Scenes.FindObjectOfType<OnScreenKey>();

    [Benchmark(Description = "GetComponentInChildren over the interface")]
    public Label? GetComponentInChildren() => _hud.GetComponentInChildren<Label>();

    [Benchmark(Description = "UI collect and hit test")]
    public Widget? HitTest()
    {
        // Inside the case on purpose: its figure covers collecting as well as the hit test.
        _rt.UI.Collect();
        return _rt.UI.HitTest(new Vector2(1150, 650));
    }

    /// <summary>
    /// The cancel undoes the invoke, so the pending count is the same at each invocation; both
    /// calls get the one delegate held in _call.
    /// </summary>
    [Benchmark(Description = "Invoke then CancelInvoke among 10 pending")]
    public void InvokeAndCancel()
    {
        _owner.Invoke(_call, 1f);
        _owner.CancelInvoke(_call);
    }
}
