using System.Text.Json;
using Megastomp.Engine;
using Megastomp.Engine.UI;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Megastomp.Game.Tests;

/// <summary>
/// A headless game on the real scenes for one test: a fresh data directory, the game state and the
/// single instances reset, and input driven through the same paths a player uses.
/// </summary>
sealed class TestGame : IDisposable
{
    public TestGame(string scene = "startup", IReadOnlyDictionary<string, int>? prefs = null,
        NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        int? level = null, int? monster = null, bool start = true, IReadOnlyDictionary<string, float>? floats = null)
    {
        ResetStatics();
        DataDirectory = Directory.CreateTempSubdirectory("megastomp-game-test-").FullName;
        if (prefs is not null || floats is not null) WritePrefs(DataDirectory, prefs ?? new Dictionary<string, int>(), floats);
        Platform = new HeadlessPlatform { Reachability = reachability };
        Host = new GameHost(new LaunchOptions { Headless = true, DataDir = DataDirectory, Scene = scene, Level = level, Monster = monster }, Platform);
        Runtime.Log.Sink = null;
        if (start) Host.Start();
    }

    public GameHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public HeadlessPlatform Platform { get; }
    public RecordingAudio Audio => (RecordingAudio)Runtime.Audio;
    public string DataDirectory { get; }
    public string SceneName => Runtime.Scenes.Active.Name;
    public int Frame => Runtime.Clock.FrameCount;
    public int Errors => Runtime.Log.Errors;

    public static void ResetStatics()
    {
        GameManagerScript.ResetForTests();
        ingamegui.instance = null;
        interactivesound.instance = null;
        MenuState.ResetForTests();
        RewardManager.Instance = null;
        AdsLayer.Reset();
    }

    public static void WritePrefs(string dir, IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, float>? floats = null)
    {
        var json = JsonSerializer.Serialize(new { format = 1, ints, floats = floats ?? new Dictionary<string, float>() });
        File.WriteAllText(Path.Combine(dir, PrefsStore.FileName), json);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Frame(Runtime.HeadlessFrame);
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

    /// <summary>Clicks a button with the mouse at its centre: press on one frame, release on the next.</summary>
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

    public ingamegui Gui => ingamegui.instance ?? throw new Xunit.Sdk.XunitException("no level controller");

    /// <summary>Analytics events written so far, parsed.</summary>
    public List<JsonElement> Events(string name) =>
        Runtime.Analytics.Events.Select(e => JsonDocument.Parse(e).RootElement).Where(e => e.GetProperty("event").GetString() == name).ToList();

    public void Dispose()
    {
        ResetStatics();
        Runtime.Prefs.ReleaseLock();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
