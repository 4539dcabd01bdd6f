using System.Text.Json;
using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests;

/// <summary>
/// A headless game on the real scenes for one test: a fresh data directory, the game's static state
/// reset (it is per thread, so test classes run in parallel), and input driven through the same paths
/// a player uses.
/// </summary>
sealed class TestGame : Megastomp.Tests.TestVerbs, IDisposable
{
    public TestGame(string scene = "startup", IReadOnlyDictionary<string, int>? prefs = null,
        NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        int? level = null, int? monster = null, bool start = true, IReadOnlyDictionary<string, float>? floats = null,
        string? settingsJson = null, string? dataDirectory = null, bool smallTown = false)
    {
        ResetStatics();
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("megastomp-game-test-").FullName;
        if (prefs is not null || floats is not null) WritePrefs(DataDirectory, prefs ?? new Dictionary<string, int>(), floats);
        if (settingsJson is not null) File.WriteAllText(Path.Combine(DataDirectory, SettingsStore.FileName), settingsJson);
        Platform = new HeadlessPlatform { Reachability = reachability };
        Host = new GameHost(new LaunchOptions { Headless = true, DataDir = DataDirectory, Scene = scene, Level = level, Monster = monster, Seed = 1 }, Platform);
        Runtime.Log.Sink = null;
        if (smallTown) Runtime.Services.Set(SmallTown(level ?? 1));
        if (start) Host.Start();
    }

    public GameHost Host { get; }
    public override Runtime Runtime => Host.Runtime;
    public HeadlessPlatform Platform { get; }
    public RecordingAudio Audio => (RecordingAudio)Runtime.Audio;
    public string DataDirectory { get; }
    public int Frame => FrameCount;
    public int Errors => Runtime.Log.Errors;

    public static void ResetStatics() => GameStatics.Reset();

    /// <summary>The level's town cut down to 3×3 blocks, for a test whose fault needs a street or two and no more.</summary>
    public static Content.CityLayout SmallTown(int level) => new(Content.Levels.Get(level).Seed, 3, 3);

    public static void WritePrefs(string dir, IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, float>? floats = null)
    {
        var json = JsonSerializer.Serialize(new { format = 1, ints, floats = floats ?? new Dictionary<string, float>() });
        File.WriteAllText(Path.Combine(dir, PrefsStore.FileName), json);
    }

    protected override void RunFrame(float realDelta) => Host.Frame(realDelta);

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
