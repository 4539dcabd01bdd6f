using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Tests;

/// <summary>
/// The verbs every headless test game speaks, for the engine's tests and the game's alike: frames and
/// seconds on the game's own clock (never the wall clock), waiting for a condition, and input through
/// the paths a player uses.
/// </summary>
abstract class TestVerbs
{
    public abstract Runtime Runtime { get; }
    /// <summary>Runs one frame covering <paramref name="realDelta"/> seconds of real time.</summary>
    protected abstract void RunFrame(float realDelta);

    public string SceneName => Runtime.Scenes.Active.Name;
    public int FrameCount => Runtime.Clock.FrameCount;
    public RuntimeLog Log => Runtime.Log;

    public void Step(int frames = 1) => Step(frames, Runtime.HeadlessFrame);

    public void Step(int frames, float realDelta)
    {
        for (int i = 0; i < frames; i++) RunFrame(realDelta);
    }

    /// <summary>Steps the frames that cover <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Runtime.HeadlessFrame));

    /// <summary>Steps until the condition holds; returns the frames it took, or fails the test.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 2000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"{what ?? "condition"} not met within {maxFrames} frames (scene {SceneName})");
    }

    /// <summary>Presses a key for one frame and releases it on the next.</summary>
    public void Press(KeyCode key)
    {
        Runtime.Input.Raw.SetKey(key, true);
        Step();
        Runtime.Input.Raw.SetKey(key, false);
        Step();
    }

    /// <summary>Clicks a button with the mouse at its centre: press on one frame, release on the next.
    /// Refuses a button that another widget covers, so a test presses only what a player could.</summary>
    public void Click(Button button)
    {
        Runtime.UI.Collect();
        var centre = button.Rect.Center;
        var top = Runtime.UI.HitTest(centre);
        if (top != button)
            throw new Xunit.Sdk.XunitException($"'{button.Name}' cannot be clicked: {(top is null ? "nothing" : $"'{top.Name}'")} takes the pointer at its centre");
        var raw = Runtime.Input.Raw;
        raw.MousePosition = Runtime.UI.CanvasToScreen(centre);
        raw.MouseButtons[0] = true;
        Step();
        raw.MouseButtons[0] = false;
        Step();
    }

    /// <summary>Clicks the active button of that name (searched below <paramref name="under"/> if given).</summary>
    public void Click(string name, GameObject? under = null) => Click(Button(name, under));

    public Button Button(string name, GameObject? under = null)
    {
        var all = new List<Button>();
        if (under is not null) under.GetComponentsInChildren(all);
        else Runtime.Scenes.FindObjectsOfType(all);
        return all.FirstOrDefault(b => b.Name == name && b.IsActiveAndEnabled)
               ?? throw new Xunit.Sdk.XunitException($"no active button '{name}' in scene {SceneName}");
    }

    /// <summary>The first component of a kind on an active object.</summary>
    public T Find<T>() where T : class =>
        Runtime.Scenes.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"no active {typeof(T).Name} in scene {SceneName}");

    /// <summary>An object by name, active or not.</summary>
    public GameObject Object(string name)
    {
        var all = new List<GameObject>();
        Runtime.Scenes.CollectAll(all, activeOnly: false);
        return all.FirstOrDefault(g => g.Name == name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}' in scene {SceneName}");
    }
}
