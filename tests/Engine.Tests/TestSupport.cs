/*
 * Gives engine tests a game that runs without a window, and components whose lifecycle can be read
 * back. A test creates a game, builds objects and then steps frames, each of which reaches the
 * runtime through RunFrame. Probes append to a list the test supplies, so probes sharing one list
 * show the order of callbacks across objects. Disposing the game releases its prefs lock and
 * removes its data directory.
 */
namespace Megastomp.Engine.Tests;

/// <summary>A headless game for one test: its own runtime, optionally a fresh data directory.</summary>
sealed class TestGame : Megastomp.Tests.TestVerbs, IDisposable
{
    public TestGame(bool withDataDirectory = false, string? dataDirectory = null, IPlatform? platform = null)
    {
        // An explicit path wins over the flag: a temporary directory is made only when the flag is
        // set and no path came in. With neither, DataDirectory stays null and Dispose deletes
        // nothing.
        if (withDataDirectory && dataDirectory is null)
            dataDirectory = Directory.CreateTempSubdirectory("megastomp-test-").FullName;
        DataDirectory = dataDirectory;
        Platform = platform ?? new HeadlessPlatform();
        _runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDirectory, Headless = true }, Platform);
    }

    readonly Runtime _runtime;
    public override Runtime Runtime => _runtime;
    public IPlatform Platform { get; }
    public string? DataDirectory { get; }
    public int Frame => FrameCount;

    protected override void RunFrame(float realDelta) => Runtime.Step(realDelta);

    /// <summary>Registers a scene built by <paramref name="build"/> and makes it the running one.</summary>
    public void LoadScene(Action<Scene> build, int index = 90, string name = "test")
    {
        Runtime.Scenes.Register(index, name, build);
        Runtime.Scenes.LoadNow(index);
    }

    public void Dispose()
    {
        // The lock goes first, so the delete doesn't run while this game still holds it. A
        // directory the test passed in is deleted too, not just a temporary one.
        Runtime.Prefs.ReleaseLock();
        if (DataDirectory is not null && Directory.Exists(DataDirectory))
        {
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Records its callbacks as "id:Callback" into a shared list; hooks let a test act inside one.</summary>
class Probe : Component
{
    public Probe(List<string> log, string id) { Events = log; Id = id; }

    public List<string> Events { get; }
    public string Id { get; }
    public Action<Probe>? OnAwakeHook { get; set; }
    public Action<Probe>? OnEnableHook { get; set; }
    public Action<Probe>? OnStartHook { get; set; }
    public Action<Probe>? OnUpdateHook { get; set; }
    public Action<Probe>? OnFixedHook { get; set; }
    public Action<Probe>? OnLateHook { get; set; }
    public Action<Probe>? OnDisableHook { get; set; }
    public Action<Probe>? OnDestroyHook { get; set; }

    /// <summary>
    /// Runs before the hook in every callback, so the probe's own entry precedes whatever the hook
    /// logs or triggers.
    /// </summary>
    void Note(string what) => Events.Add($"{Id}:{what}");

    protected internal override void Awake() { Note("Awake"); OnAwakeHook?.Invoke(this); }
    protected internal override void OnEnable() { Note("OnEnable"); OnEnableHook?.Invoke(this); }
    protected internal override void Start() { Note("Start"); OnStartHook?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdateHook?.Invoke(this); }
    protected internal override void FixedUpdate() { Note("FixedUpdate"); OnFixedHook?.Invoke(this); }
    protected internal override void LateUpdate() { Note("LateUpdate"); OnLateHook?.Invoke(this); }
    protected internal override void OnDisable() { Note("OnDisable"); OnDisableHook?.Invoke(this); }
    protected internal override void OnDestroy() { Note("OnDestroy"); OnDestroyHook?.Invoke(this); }
}

static class Events
{
    /// <summary>
    /// Matches the whole entry, so counting "p:Update" leaves out "p:LateUpdate".
    /// </summary>
    public static int Count(this List<string> log, string entry) => log.Count(e => e == entry);
    /// <summary>The log without fixed steps, whose number per frame depends on the accumulator.</summary>
    public static List<string> WithoutFixed(this List<string> log) => log.Where(e => !e.EndsWith(":FixedUpdate")).ToList();
}
