/*
 * Runs the headless host inside the test process to record games, play the recordings back and
 * compare the results. Run is the common path: it parses a command line, captures both output
 * streams and returns the exit code, the summary line and the error text. Tests then replay the
 * file, often after EditHeader or a byte change has spoiled it, and compare summaries or messages.
 * The codec and size cap tests skip the host and work on the recorder and player directly. Static
 * game state and Console.Error are shared by the whole process, so Run resets and restores them
 * around each game.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Megastomp.Engine;
using Megastomp.Game.Replay;

namespace Megastomp.Game.Tests;

[Collection(WholeProcessCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder and file
    /// names can repeat between tests.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("megastomp-replay-test-").FullName;

    public void Dispose()
    {
        TestGame.ResetStatics();
        // A file still held open can make the delete fail; that must not turn a passing test into
        // a failing one.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    string PathIn(string name) => Path.Combine(_root, name);

    /// <summary>A headless run in this process: exit code, summary line (or null), standard error.</summary>
    static (int Code, string? Summary, string Err) Run(string[] args, Action<GameHost>? prepare = null, bool autoRecord = false)
    {
        var parse = LaunchOptions.Parse(args);
        Assert.True(parse.Ok, parse.Error);
        // Set on the options after parsing, so that a test can act as the window, which records on
        // its own without a --record argument.
        var options = parse.Options! with { RecordIsAuto = autoRecord };
        var output = new StringWriter();
        var error = new StringWriter();
        var oldErr = Console.Error;
        try
        {
            Console.SetError(error); // the game's own log lines
            // Statics left by an earlier game would leak into this one, and a replay run in the
            // same process must start from the same state as its recording did.
            TestGame.ResetStatics();
            int code = GameHost.RunHeadless(options, output, error, prepare);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Also a check: SingleOrDefault gives null when nothing was printed and throws when
            // there is more than one line, so the summary has to be exactly one line.
            return (code, lines.SingleOrDefault(), error.ToString());
        }
        finally
        {
            // Restored even when the run throws, or later tests would write their errors into this
            // writer.
            Console.SetError(oldErr);
            TestGame.ResetStatics();
        }
    }

    /// <summary>The summary without the one field a replay cannot repeat.</summary>
    static string WithoutWallTime(string summary)
    {
        var node = JsonNode.Parse(summary)!.AsObject();
        // Asserting the removal makes a renamed or missing field fail here rather than pass
        // unnoticed.
        Assert.True(node.Remove("wall_seconds"));
        return node.ToJsonString();
    }

    [Fact]
    public void A_recorded_bot_road_replays_to_the_same_summary_on_a_copy_of_the_starting_progress()
    {
        var data = PathIn("data");
        Directory.CreateDirectory(data);
        // Starting progress the road changes (coins, levels), so a replay from the end state would tell.
        TestGame.WritePrefs(data, new Dictionary<string, int> { ["pronce"] = 1, ["coins"] = 4000 });
        var file = PathIn("road.replay");
        // No --seed: the run seeds from the clock, and the recording must keep the seed it used.
        var recorded = Run(["--headless", "--bot", "--seconds", "75", "--data-dir", data, "--record", file]);
        Assert.True(recorded.Code == 0, recorded.Err);
        var summary = JsonDocument.Parse(recorded.Summary!).RootElement;
        Assert.True(summary.GetProperty("levels_won").GetInt32() >= 1, recorded.Summary);

        // Taken after the recording and before the replay, with the bytes of each file, so that a
        // replay writing into the player's folder shows up as a new name or as changed content.
        var after = Directory.GetFiles(data, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        var replayed = Run(["--headless", "--replay", file]);
        Assert.True(replayed.Code == 0, replayed.Err);
        Assert.Equal(WithoutWallTime(recorded.Summary!), WithoutWallTime(replayed.Summary!));
        // The player's folder is as the recorded run left it: nothing added, nothing changed.
        Assert.Equal(after.Keys.Order(), Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order());
        foreach (var (f, bytes) in after) Assert.Equal(bytes, File.ReadAllBytes(f));
    }

    [Fact]
    public void Rebound_keys_travel_with_the_recording()
    {
        var data = PathIn("data");
        Directory.CreateDirectory(data);
        // Keys other than the defaults: the bot's presses act only through these bindings, so the
        // replay needs the settings file as well as the key states.
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), "{\"format\":1,\"key.punch\":\"U\",\"key.special\":\"O\"}");
        var file = PathIn("rebound.replay");
        var recorded = Run(["--headless", "--bot", "--scene", "level", "--level", "2", "--seconds", "30", "--data-dir", data, "--record", file]);
        Assert.True(recorded.Code == 0, recorded.Err);
        // The settings travel inside the header; the replay command names no data folder to read
        // them from.
        Assert.True(ReplayFile.Load(file).Header.Files.ContainsKey(SettingsStore.FileName));
        var replayed = Run(["--headless", "--replay", file]);
        Assert.Equal(WithoutWallTime(recorded.Summary!), WithoutWallTime(replayed.Summary!));

        // Without its settings the same keys mean other things, and the replay says it has left the run.
        File.WriteAllBytes(file, EditHeader(File.ReadAllBytes(file), h => h["files"]!.AsObject().Remove(SettingsStore.FileName)));
        var bare = Run(["--headless", "--replay", file]);
        Assert.Equal(1, bare.Code);
        Assert.Contains("left its recording", bare.Err);
    }

    [Fact]
    public void Every_kind_of_input_survives_the_file_and_idle_frames_cost_almost_nothing()
    {
        // The frames in the order they are recorded, kept as the expected values for playback.
        var frames = new List<FrameInput>();
        // Builds the next frame as a copy of the last with one change applied, so each frame
        // states only what differs. The first frame has nothing to copy and keeps its constructor
        // values.
        FrameInput Make(Action<FrameInput> set)
        {
            var f = new FrameInput(NetworkReachability.ReachableViaLocalAreaNetwork);
            if (frames.Count > 0) CopyInto(frames[^1], f);
            set(f);
            frames.Add(f);
            return f;
        }
        Make(f => f.Screen = new Vector2(1280, 720));
        // A key, a mouse button given as a key and an entry in the button array are set together,
        // so mixing up the two ways of storing buttons would show.
        Make(f => { f.Delta = 0.0173f; f.Keys[(int)KeyCode.W] = true; f.Keys[(int)KeyCode.Mouse0] = true; f.Buttons[0] = true; });
        Make(f => { f.Mouse = new Vector2(-3.5f, 719.25f); f.HasPointer = false; f.Scroll = -1; });
        // The smallest positive float and negative zero are values that rounding or an ordinary
        // equality test for "unchanged" would lose.
        Make(f => { f.PadMove = new Vector2(0.25f, -1); f.PadLook = new Vector2(float.Epsilon, -0f); });
        Make(f => f.Touches.AddRange([
            new Touch { FingerId = -7, Position = new(10, 20), DeltaPosition = new(1, -1), Phase = TouchPhase.Moved },
            new Touch { FingerId = int.MaxValue, Position = new(5, 5), Phase = TouchPhase.Canceled }]));
        // Releases and removals must be stored just as presses are: the touches go, W comes up,
        // and the network and screen size change in the same frame.
        Make(f => { f.Touches.Clear(); f.Keys[(int)KeyCode.W] = false; f.Keys[511] = true; f.Network = NetworkReachability.NotReachable; f.Screen = new(800, 600); });
        // These frames repeat the one before them in full, so the file can store them as a run.
        for (int i = 0; i < 500; i++) Make(_ => { });
        // A change after the idle run makes the recorder close that run and go on, and shows on
        // playback that the run had the right length.
        Make(f => f.Delta = 0.1f);

        var file = PathIn("codec.replay");
        var header = new ReplayHeader { Seed = 3, Args = ["--seed", "3"], Ads = AdsMode.Instant, Network = NetworkReachability.ReachableViaLocalAreaNetwork };
        var platform = new HeadlessPlatform();
        var rt = new Runtime(new RuntimeOptions(), platform);
        using (var rec = ReplayRecorder.Create(file, header))
        {
            foreach (var f in frames)
            {
                // The recorder reads input from the runtime, not from the frame object, so each
                // frame has to be applied before it is recorded.
                f.Apply(rt, platform);
                rec.Frame(rt, f.Delta);
            }
        }
        // A new runtime, so input left over from the last recorded frame cannot make playback look
        // right.
        rt = new Runtime(new RuntimeOptions(), platform);
        // Only the header is taken off. Its length is counted in characters, which equals its
        // bytes because the text here is plain ASCII.
        long body = new FileInfo(file).Length - header.ToLine().Length;
        Assert.InRange(body, 1, 200); // 500 idle frames are one record

        var player = ReplayFile.Load(file).Play();
        foreach (var want in frames)
        {
            // Next has to come before reading Input: it moves the player on to the next frame and
            // returns false once the frames are used up.
            Assert.True(player.Next());
            player.Input.Apply(rt, platform);
            // Starts with a network state that most frames do not have, so Capture must really
            // read it back from the runtime.
            var got = new FrameInput(NetworkReachability.NotReachable);
            got.Capture(rt, player.Input.Delta);
            AssertSame(want, got);
        }
        Assert.False(player.Next());
    }

    /// <summary>
    /// Copies the contents of the arrays and the touch list instead of sharing them. If frames
    /// shared them, a later change such as releasing W would rewrite the frames already in the
    /// expected list.
    /// </summary>
    static void CopyInto(FrameInput from, FrameInput to)
    {
        to.Delta = from.Delta;
        Array.Copy(from.Keys, to.Keys, from.Keys.Length);
        to.Mouse = from.Mouse;
        Array.Copy(from.Buttons, to.Buttons, 3);
        (to.HasPointer, to.Scroll, to.PadMove, to.PadLook, to.Screen, to.Network) = (from.HasPointer, from.Scroll, from.PadMove, from.PadLook, from.Screen, from.Network);
        to.Touches.Clear();
        to.Touches.AddRange(from.Touches);
    }

    static void AssertSame(FrameInput want, FrameInput got)
    {
        // Compared by bits, so that even a difference in the last digit fails: a replay has to
        // step by exactly the recorded times.
        Assert.Equal(BitConverter.SingleToUInt32Bits(want.Delta), BitConverter.SingleToUInt32Bits(got.Delta));
        Assert.Equal(want.Keys, got.Keys);
        Assert.Equal((want.Mouse, want.HasPointer, want.Scroll, want.PadMove, want.Screen, want.Network), (got.Mouse, got.HasPointer, got.Scroll, got.PadMove, got.Screen, got.Network));
        // Ordinary float equality takes −0 and 0 as equal, so only the bits can tell them apart.
        Assert.Equal(BitConverter.SingleToUInt32Bits(want.PadLook.Y), BitConverter.SingleToUInt32Bits(got.PadLook.Y)); // −0 stays −0
        Assert.Equal(want.Buttons, got.Buttons);
        Assert.Equal(want.Touches, got.Touches);
    }

    /// <summary>A small real recording to spoil in different ways.</summary>
    byte[] SmallRecording()
    {
        var file = PathIn("small.replay");
        var r = Run(["--headless", "--frames", "200", "--scene", "mainmenu", "--data-dir", PathIn("small"), "--record", file]);
        Assert.True(r.Code == 0, r.Err);
        return File.ReadAllBytes(file);
    }

    /// <summary>
    /// The header is one line of JSON that ends at the first newline. Only that part is parsed and
    /// written anew; the newline and the binary body after it are carried over byte for byte, so a
    /// test can spoil one field and leave the rest playable.
    /// </summary>
    static byte[] EditHeader(byte[] file, Action<JsonObject> edit)
    {
        int nl = Array.IndexOf(file, (byte)'\n');
        var header = JsonNode.Parse(file.AsSpan(0, nl))!.AsObject();
        edit(header);
        return [.. Encoding.UTF8.GetBytes(header.ToJsonString()), .. file.AsSpan(nl)];
    }

    [Fact]
    public void A_file_that_cannot_be_played_gets_one_line_and_exit_2()
    {
        var good = SmallRecording();
        int nl = Array.IndexOf(good, (byte)'\n');
        // Cloned because the cases below still cut and edit the good bytes.
        var flipped = (byte[])good.Clone();
        // Changes one bit about halfway through the body. With the newline at 99 and a length of
        // 299, the index is 100 + 100 = 200. The file keeps its length, so the damage can be found
        // only from the content.
        flipped[nl + 1 + (good.Length - nl) / 2] ^= 0x40;
        // Null bytes mean that no file is written at all. The cuts fall inside the header, inside
        // the body, just before the end and right after the header, so each stage of reading meets
        // its own early end. The header edits leave the body alone, so they test the checks on the
        // header's values.
        var cases = new (string Name, byte[]? Bytes, string Says)[]
        {
            ("missing", null, "no such file"),
            ("empty", [], "not a Megastomp replay"),
            ("text", Encoding.UTF8.GetBytes("hello\nworld"), "not a Megastomp replay"),
            ("header cut", good[..(nl / 2)], "cut short"),
            ("body cut", good[..(nl + 1 + (good.Length - nl) / 2)], "cut short"),
            ("end mark cut", good[..^3], "cut short"),
            ("no body", good[..(nl + 1)], "cut short"),
            ("byte flipped", flipped, "damaged"),
            ("trailing bytes", [.. good, 1], "damaged"),
            ("other version", EditHeader(good, h => h["version"] = "0.9.0+abc"), "recorded by Megastomp 0.9.0+abc"),
            ("other format", EditHeader(good, h => h["format_version"] = 2), "replay format 2"),
            ("no seed", EditHeader(good, h => h.Remove("seed")), "damaged"),
            ("bad command line", EditHeader(good, h => h["args"] = new JsonArray("--frobnicate")), "damaged"),
            ("foreign saved file", EditHeader(good, h => h["files"]!.AsObject()["../evil"] = "AAAA"), "damaged"),
        };
        foreach (var (name, bytes, says) in cases)
        {
            var file = PathIn(name.Replace(' ', '-') + ".replay");
            if (bytes is not null) File.WriteAllBytes(file, bytes);
            var r = Run(["--headless", "--replay", file]);
            Assert.True(r.Code == 2, $"{name}: exit {r.Code}, {r.Err}");
            // No summary may be printed, or a script reading the output would take a refused file
            // for a finished run.
            Assert.Null(r.Summary);
            // Single fails on no line as well as on several, so a stack trace or a second message
            // would be caught.
            var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(says, line);
            Assert.Contains(file, line);
        }
    }

    [Fact]
    public void A_crash_names_its_replay_and_the_replay_plays_up_to_it()
    {
        var file = PathIn("crash.replay");
        var r = Run(["--headless", "--frames", "300", "--scene", "mainmenu", "--data-dir", PathIn("data"), "--record", file],
            host => host.BeforeStep = frame => { if (frame == 120) throw new InvalidOperationException("forced for the test"); });
        Assert.Equal(GameHost.CrashExitCode, r.Code);
        Assert.Null(r.Summary);
        var lines = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The log line and the crash message both name the file.
        Assert.Contains(lines, l => l.Contains("unhandled error in frame 120") && l.Contains("forced for the test") && l.Contains(file));
        Assert.Contains(lines, l => l.StartsWith("Megastomp stopped on an unexpected error") && l.Contains("--replay " + file));

        var loaded = ReplayFile.Load(file);
        // The error is thrown in frame 120, and the recording holds 121 frames: 0 to 120, with the
        // crashing frame included.
        Assert.Equal((ReplayEnd.Crashed, 121), (loaded.End, loaded.Frames));
        var replayed = Run(["--headless", "--replay", file]);
        // The replay has no BeforeStep hook, so nothing throws; it plays the recorded frames, ends
        // normally and only reports that the recorded run crashed.
        Assert.Equal(0, replayed.Code);
        Assert.Equal(121, JsonDocument.Parse(replayed.Summary!).RootElement.GetProperty("frames").GetInt32());
        Assert.Contains("the recorded run crashed after frame 121", replayed.Err);
    }

    [Fact]
    public void The_windows_own_recording_of_a_crash_is_kept_apart_from_the_last_runs()
    {
        var data = PathIn("data");
        // No --record is given: the host chooses the file itself, in the automatic folder under
        // the data directory.
        var r = Run(["--headless", "--frames", "100", "--scene", "mainmenu", "--data-dir", data],
            host => host.BeforeStep = frame => { if (frame == 50) throw new InvalidOperationException("forced"); }, autoRecord: true);
        Assert.Equal(GameHost.CrashExitCode, r.Code);
        // Single also shows that no ordinary run file is left beside the crash file.
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(data, AutoReplays.FolderName)));
        Assert.StartsWith("crash-", Path.GetFileName(kept));
        // The message has to give the file's final name, or the player would be told to replay a
        // path that does not exist.
        Assert.Contains("--replay " + kept, r.Err);
        Assert.Equal(ReplayEnd.Crashed, ReplayFile.Load(kept).End);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_stops_the_run_with_one_line()
    {
        // The parent folders do not exist, so the file cannot be created. The run has to end there
        // instead of playing on unrecorded, hence no summary.
        var r = Run(["--headless", "--frames", "10", "--data-dir", PathIn("data"), "--record", PathIn("no/such/folder/x.replay")]);
        Assert.Equal(2, r.Code);
        Assert.Null(r.Summary);
        Assert.Contains("cannot record the replay to", Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_replay_that_leaves_its_recording_says_so()
    {
        var file = PathIn("drift.replay");
        Assert.Equal(0, Run(["--headless", "--frames", "400", "--scene", "mainmenu", "--data-dir", PathIn("data"), "--record", file]).Code);
        // The same input on another seed's progress: a different menu, so the checks no longer match.
        var other = EditHeader(File.ReadAllBytes(file), h => h["files"] = new JsonObject
        {
            ["prefs.json"] = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"coins\":777},\"floats\":{}}")),
        });
        File.WriteAllBytes(file, other);
        var r = Run(["--headless", "--replay", file]);
        // Exit 1 means the file could be read but its run went another way; a file that cannot be
        // played at all gives 2.
        Assert.Equal(1, r.Code);
        Assert.Contains("left its recording at frame 60", r.Err);
    }

    [Fact]
    public void A_recording_stops_at_its_size_cap_and_still_plays()
    {
        var file = PathIn("cap.replay");
        var header = new ReplayHeader { Seed = 1, Args = ["--seed", "1"], Ads = AdsMode.Instant };
        var platform = new HeadlessPlatform();
        var rt = new Runtime(new RuntimeOptions(), platform);
        using (var rec = ReplayRecorder.Create(file, header, maxBytes: 400))
        {
            // The upper bound of 1000 only keeps the test from running on if the cap never takes
            // effect; the recorder should be done long before.
            for (int i = 0; i < 1000 && !rec.Done; i++)
            {
                rt.Input.Raw.MousePosition = new Vector2(i, i); // every frame differs
                rec.Frame(rt, 0.016f);
            }
            // Read inside the using block, so the recorder has to stop by itself when it reaches
            // the cap, not when it is disposed.
            Assert.Equal(ReplayEnd.SizeCap, rec.EndReason);
            // A range, as the exact count depends on the encoding: 20 to 60 frames in 400 bytes is
            // about 7 to 20 bytes a frame.
            Assert.InRange(rec.Frames, 20, 60);
        }
        var loaded = ReplayFile.Load(file);
        Assert.Equal(ReplayEnd.SizeCap, loaded.End);
        // The cap covers the body with its ending, but not the header.
        Assert.True(new FileInfo(file).Length - header.ToLine().Length <= 400);
    }

    [Fact]
    public void The_window_keeps_its_last_three_recordings()
    {
        var data = PathIn("auto");
        var dir = Path.Combine(data, AutoReplays.FolderName);
        Directory.CreateDirectory(dir);
        // Four old runs, one more than the window ever keeps. Next must leave only the newest two,
        // so that the run about to start makes three.
        string[] old = ["run-20260101T000000Z.replay", "run-20260102T000000Z.replay", "run-20260103T000000Z.replay", "run-20260104T000000Z.replay"];
        for (int i = 0; i < old.Length; i++)
        {
            File.WriteAllText(Path.Combine(dir, old[i]), "x");
            // The write times are set in the same order as the dates in the names, since files
            // written in a quick loop could otherwise share a time or be out of order.
            File.SetLastWriteTimeUtc(Path.Combine(dir, old[i]), new DateTime(2026, 1, 1 + i, 0, 0, 0, DateTimeKind.Utc));
        }
        // A file that is not a recording must not be counted or deleted.
        File.WriteAllText(Path.Combine(dir, "mine.txt"), "kept");
        var next = AutoReplays.Next(data, new DateTime(2026, 12, 24, 21, 0, 0, DateTimeKind.Utc), out var problem);
        Assert.Null(problem);
        Assert.Equal(Path.Combine(dir, "run-20261224T210000Z.replay"), next);
        // The new name is missing from the list: Next only returns the path and makes room, and
        // the recorder creates the file later. Ordinal order puts "mine.txt" before the "run-"
        // names.
        Assert.Equal(["mine.txt", old[2], old[3]], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // A plain file stands where the data folder should be, so the folder for recordings cannot
        // be made beneath it. That has to come back as null with a message, not as an exception
        // that would stop the game from starting.
        File.WriteAllText(Path.Combine(data, "blocked"), "a file where the folder would go");
        Assert.Null(AutoReplays.Next(Path.Combine(data, "blocked"), DateTime.UtcNow, out problem));
        Assert.Contains("not recorded", problem);
    }

    [Fact]
    public void The_command_line_a_recording_keeps_reads_back_to_the_same_options()
    {
        var full = new LaunchOptions
        {
            Headless = true, Frames = 9, Seconds = 1.25, DataDir = "/tmp/d", Seed = -5, Scene = "mainmenu", Level = 3, Monster = 4,
            Bot = true, BotIdle = true, BotNovice = true, Screenshot = "s.png", ScreenshotFrame = 7, WindowWidth = 800, WindowHeight = 600,
            Fullscreen = true, Mute = true, ShowFps = true, Panel = "shop", Ads = AdsMode.NoFill,
            Record = "r", RecordIsAuto = true, Replay = "p", WindowGiven = true,
            Settings = SettingOverrides.None.With("rubble", System.Text.Json.JsonSerializer.SerializeToElement("low")),
        };
        // Every option is set away from its default here, so one added later must be kept by the recording too.
        var unset = typeof(LaunchOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is not null && Equals(p.GetValue(full), p.GetValue(new LaunchOptions()))).Select(p => p.Name);
        // Empty compares the names, so a failure lists the options still at their defaults.
        Assert.Empty(unset);
        var back = LaunchOptions.Parse([.. full.ToArgs()]);
        Assert.True(back.Ok, back.Error);
        // The three options about recording and replaying are left out of the kept command line,
        // or playing a recording would start another one or look for a further replay.
        Assert.Equal(full with { Record = null, RecordIsAuto = false, Replay = null }, back.Options);
    }
}
