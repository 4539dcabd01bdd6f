/*
 * Tests how player progress is loaded from and saved to a JSON file, and what happens when the
 * file, folder or disk misbehaves. Some tests go through a TestGame and the static PlayerPrefs,
 * where a frame step triggers the save; others drive a PrefsStore directly, with FaultyFiles
 * injecting errors and sometimes a clock of their own. A store takes a lock on its folder when
 * built, so Shutdown or ReleaseLock must come before another store can save there. Outcomes are
 * judged by the files left on disk, the log lines and the store's state flags.
 */
namespace Megastomp.Engine.Tests;

public class PrefsTests
{
    [Fact]
    public void Values_survive_a_new_runtime_on_the_same_directory_and_missing_keys_read_defaults()
    {
        string dir;
        using (var game = new TestGame(withDataDirectory: true))
        {
            dir = game.DataDirectory!;
            PlayerPrefs.SetInt("coins", 1250);
            PlayerPrefs.SetInt("Coins", -3); // keys are case-sensitive
            PlayerPrefs.SetFloat("Sound", 0.1f);
            PlayerPrefs.SetFloat("savesoundslider", -0.2f);
            game.Step(); // flushed at the end of the frame
            Assert.False(game.Runtime.Prefs.IsDirty);
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            // Shutdown releases the folder lock. Without it the next runtime would count as a
            // second copy and could not save.
            game.Runtime.Shutdown(); // the first run quits

            using var again = new TestGame(dataDirectory: dir);
            Assert.Equal(1250, PlayerPrefs.GetInt("coins"));
            Assert.Equal(-3, PlayerPrefs.GetInt("Coins"));
            // 0.1 has no exact binary form, so this exact comparison holds only if the text in the
            // file round-trips the float.
            Assert.Equal(0.1f, PlayerPrefs.GetFloat("Sound"));
            Assert.Equal(-0.2f, PlayerPrefs.GetFloat("savesoundslider"));
            Assert.Equal(0, PlayerPrefs.GetInt("unlock_level"));
            Assert.Equal(1, PlayerPrefs.GetInt("unlock_level", 1));
            Assert.Equal(0f, PlayerPrefs.GetFloat("Music"));
            Assert.Equal(1f, PlayerPrefs.GetFloat("Music", 1f));
            Assert.False(PlayerPrefs.HasKey("Music"));
            Assert.True(PlayerPrefs.HasKey("coins"));
            Assert.Equal(0, again.Log.Errors);
        }
        // Both games are disposed by now, and the directory made for the first one has gone with
        // them.
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void The_file_has_the_agreed_format_and_is_only_rewritten_when_something_changed()
    {
        using var game = new TestGame(withDataDirectory: true);
        var path = Path.Combine(game.DataDirectory!, PrefsStore.FileName);
        PlayerPrefs.SetInt("unlock_level", 3);
        PlayerPrefs.SetFloat("Music", 0.4f);
        game.Step();
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("format").GetInt32());
            Assert.Equal(3, doc.RootElement.GetProperty("ints").GetProperty("unlock_level").GetInt32());
            Assert.Equal(0.4f, doc.RootElement.GetProperty("floats").GetProperty("Music").GetSingle());
        }
        var written = File.GetLastWriteTimeUtc(path);
        // Moving the timestamp back an hour makes any rewrite visible, however coarse the file
        // system's clock is.
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));
        PlayerPrefs.SetInt("unlock_level", 3); // same value: nothing to save
        game.Step(5);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
    }

    /// <summary>
    /// The first string labels the case and the second is the file's content. Some entries are not
    /// JSON at all; others parse but break the format, and one bad value condemns the whole file.
    /// 4294967296 is 2^32: cut to 32 bits it would read as 0, the same as the default, so there
    /// only the set-aside file and the log line reveal a wrong load.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "truncated", "{\"format\":1,\"ints\":{\"coins\":12" },
        { "not json", "coins=5" },
        { "empty", "" },
        { "binary", "\u0000\u0001\u00ff\u0002" },
        { "array", "[1,2,3]" },
        { "wrong int type", "{\"format\":1,\"ints\":{\"coins\":\"many\"},\"floats\":{}}" },
        { "fraction as int", "{\"format\":1,\"ints\":{\"coins\":1.5}}" },
        { "int too big", "{\"format\":1,\"ints\":{\"coins\":4294967296}}" },
        { "floats not object", "{\"format\":1,\"ints\":{},\"floats\":[0.5]}" },
        { "unknown format", "{\"format\":2,\"ints\":{\"coins\":1}}" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_with_one_clear_line_and_the_game_starts_from_defaults(string kind, string content)
    {
        var dir = Directory.CreateTempSubdirectory("megastomp-prefs-").FullName;
        var path = Path.Combine(dir, PrefsStore.FileName);
        File.WriteAllText(path, content);
        using var game = new TestGame(dataDirectory: dir);

        Assert.Equal(0, PlayerPrefs.GetInt("coins"));
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        // The damaged content is moved, not altered, so a player could still recover it by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}T\d{6}Z$", aside[0]);
        var lines = game.Log.Lines.Where(l => l.Contains("prefs.json")).ToList();
        // The filter catches any mention of prefs.json, so a second message about the same damage
        // would fail here.
        Assert.Single(lines);
        Assert.Contains("damaged", lines[0]);
        Assert.Contains(aside[0], lines[0]);

        // and saving works again from the defaults
        PlayerPrefs.SetInt("coins", 50);
        game.Step();
        game.Runtime.Shutdown();
        using var again = new TestGame(dataDirectory: dir);
        Assert.Equal(50, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0, again.Log.Errors);
        // The label only identifies the case in test output; the discard counts as a use of the
        // parameter.
        _ = kind;
    }

    [Fact]
    public void An_unwritable_data_directory_lets_the_game_run_and_says_once_that_progress_is_not_saved()
    {
        // running as root, permissions do not stop writes: a directory under a regular file cannot be made
        var file = Path.GetTempFileName();
        try
        {
            using var game = new TestGame(dataDirectory: Path.Combine(file, "sub"));
            Assert.False(game.Runtime.Prefs.CanSave);
            PlayerPrefs.SetInt("coins", 7);
            game.Step(3);
            PlayerPrefs.SetInt("coins", 8);
            PlayerPrefs.Save();
            Analytics.LogEvent("Start_btn_click", "Home", "Start_Button");
            game.Step(3);
            Assert.Equal(8, PlayerPrefs.GetInt("coins")); // reads still come from memory
            var lines = game.Log.Lines.Where(l => l.Contains("not be saved")).ToList();
            Assert.Single(lines);
            // One "cannot" line is allowed for the whole log, so the analytics event, which has
            // nowhere to be written either, must not add its own.
            Assert.Equal(1, game.Log.Lines.Count(l => l.Contains("cannot")));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// JSON has no number for NaN or infinity, so one accepted value could block the save of all
    /// the others. A refused write leaves the key as it was: Music keeps 0.6, and Sound, never set
    /// before, stays absent.
    /// </summary>
    [Fact]
    public void A_value_that_is_not_a_finite_number_is_refused_and_saving_goes_on()
    {
        using var game = new TestGame(withDataDirectory: true);
        PlayerPrefs.SetFloat("Music", 0.6f);
        PlayerPrefs.SetFloat("Music", float.NaN);
        PlayerPrefs.SetFloat("Sound", float.PositiveInfinity);
        PlayerPrefs.SetInt("coins", 90);
        game.Step();
        Assert.Equal(0.6f, PlayerPrefs.GetFloat("Music"));
        Assert.False(PlayerPrefs.HasKey("Sound"));
        Assert.True(game.Runtime.Prefs.CanSave);
        game.Runtime.Shutdown();
        using var again = new TestGame(dataDirectory: game.DataDirectory);
        Assert.Equal(90, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0.6f, PlayerPrefs.GetFloat("Music"));
    }

    /// <summary>The real file system, with a disk that can fill up, a rename that can clash and a
    /// folder that refuses new files.</summary>
    sealed class FaultyFiles : PrefsFiles
    {
        /// <summary>
        /// Tests flip these while a store is running. CreateNew checks FailAfterOpen, then
        /// Unwritable, then DiskFull, so the first one set wins; RenameClash affects Replace alone.
        /// </summary>
        public bool DiskFull, RenameClash, Unwritable, FailAfterOpen;
        /// <summary>
        /// Counts attempts, failed ones included, because it goes up before anything can throw.
        /// Tests reset it to leave out earlier calls, such as those made while the store was being
        /// built.
        /// </summary>
        public int Creates;
        public override Stream CreateNew(string path)
        {
            Creates++;
            // The open made the file, then failed (a lock or a preallocation refused).
            if (FailAfterOpen) { base.CreateNew(path).Dispose(); throw new IOException("No space left on device"); }
            if (Unwritable) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            // /dev/full answers every write as a full disk does, with the system's own error
            return DiskFull ? new FileStream("/dev/full", FileMode.Open, FileAccess.Write) : base.CreateNew(path);
        }
        public override void Replace(string source, string destination)
        {
            // Throwing before the base call leaves the finished temporary file in place and the
            // destination untouched, so cleaning up falls to the store.
            if (RenameClash) throw new IOException($"The process cannot access the file '{destination}' because it is being used by another process.");
            base.Replace(source, destination);
        }
    }

    /// <summary>
    /// The directory belongs to the calling test, which releases the store's lock and then deletes
    /// it.
    /// </summary>
    static string NewDir() => Directory.CreateTempSubdirectory("megastomp-prefs-").FullName;

    [Fact]
    public void A_failed_save_keeps_the_values_says_so_once_retries_with_pauses_and_says_when_saving_works_again()
    {
        var dir = NewDir();
        var log = new RuntimeLog();
        var files = new FaultyFiles();
        var notices = new List<string>();
        double now = 0;
        // The lambda captures the local variable, so advancing now moves the store's clock and
        // minutes of pauses pass without real waiting.
        var store = new PrefsStore(log, dir, () => now, files, notices.Add);
        var path = store.FilePath!;
        store.SetInt("coins", 1);
        store.Flush();
        var before = File.ReadAllText(path);

        files.DiskFull = true;
        store.SetInt("coins", 2);
        files.Creates = 0;
        // About 7200 calls at 60 per second. Flush respects the pause after a failure, so only a
        // handful of them may reach CreateNew.
        for (; now < 120; now += 1 / 60.0) store.Flush(); // two minutes of frames
        // CanSave stays true because a full disk is a passing failure: IsFailing marks it, and
        // IsDirty keeps the values queued for the next try.
        Assert.True(store.CanSave && store.IsFailing && store.IsDirty);
        Assert.Equal(2, store.GetInt("coins")); // still in memory
        Assert.Equal(before, File.ReadAllText(path)); // the old file whole
        Assert.InRange(files.Creates, 4, 12); // growing pauses, not a try every frame
        var failed = Assert.Single(log.Lines, l => l.Contains("cannot save progress"));
        Assert.Contains("No space left on device", failed);
        Assert.DoesNotContain("''", failed); // no empty path at the end
        Assert.Single(notices);

        // a disk freed mid-run is written at the next try
        files.DiskFull = false;
        // The limit is fixed once, at loop start, and the loop ends as soon as the save succeeds.
        // The pause between tries must therefore never grow beyond about 31 seconds.
        for (double end = now + 31; now < end && store.IsDirty; now += 1 / 60.0) store.Flush();
        Assert.False(store.IsDirty || store.IsFailing);
        Assert.Single(log.Lines, l => l.Contains("works again"));
        // One notice for the failure and one for the recovery.
        Assert.Equal(2, notices.Count);
        store.ReleaseLock();
        Assert.Equal(2, new PrefsStore(new RuntimeLog(), dir).GetInt("coins"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The rename fails after the temporary file has been fully written, so the store must delete
    /// that file itself. It may delete only its own: the other .tmp file has a similar name but
    /// belongs to something else.
    /// </summary>
    [Fact]
    public void A_save_that_fails_after_its_temporary_file_was_made_removes_that_file_and_nothing_else()
    {
        var dir = NewDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json.someone-elses.tmp"), "x");
        var files = new FaultyFiles { RenameClash = true };
        var log = new RuntimeLog();
        var store = new PrefsStore(log, dir, files: files);
        store.SetInt("coins", 3);
        store.FlushNow();
        Assert.True(store.IsFailing);
        Assert.Equal(["prefs.json.someone-elses.tmp"], Directory.GetFiles(dir, "*.tmp").Select(Path.GetFileName));
        // Nothing was saved before, and the save name is filled only by the rename, so it must not
        // exist.
        Assert.False(File.Exists(store.FilePath));
        store.ReleaseLock();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_temporary_file_never_follows_a_planted_link_and_a_folder_at_the_old_temporary_name_does_not_block_saving()
    {
        using var game = new TestGame(withDataDirectory: true);
        var dir = game.DataDirectory!;
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Opening this predictable name for writing would go through the link and overwrite
        // victim.txt.
        File.CreateSymbolicLink(Path.Combine(dir, "prefs.json.tmp"), victim);
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json.tmp.d"));
        for (int i = 0; i < 3; i++)
        {
            PlayerPrefs.SetInt("coins", 10 + i);
            game.Step();
        }
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(game.Runtime.Prefs.IsFailing);
        // The space after the colon is part of the expected text, so the file has to be written
        // indented.
        Assert.Contains("\"coins\": 12", File.ReadAllText(Path.Combine(dir, PrefsStore.FileName)));
        // The pattern needs something between "prefs.json." and ".tmp", so it skips the planted
        // prefs.json.tmp and finds only leftovers of the store's own saves.
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.*.tmp"));
    }

    [Fact]
    public void Saving_fails_while_the_folder_is_gone_and_is_tried_again_at_the_next_scene_change_and_at_quit()
    {
        using var game = new TestGame(withDataDirectory: true);
        var dir = game.DataDirectory!;
        var path = Path.Combine(dir, PrefsStore.FileName);
        // The lock lives in a file inside this folder, so it is let go before the folder is
        // deleted. The store can still save afterwards.
        game.Runtime.Prefs.ReleaseLock();
        Directory.Delete(dir, true);
        PlayerPrefs.SetInt("coins", 5);
        game.Step();
        Assert.True(game.Runtime.Prefs.IsFailing);
        Assert.NotNull(game.Runtime.Notice);

        Directory.CreateDirectory(dir);
        // A scene change saves at once instead of waiting out the pause that the failed step
        // started.
        game.LoadScene(_ => { }); // well inside the pause before the next try
        Assert.False(game.Runtime.Prefs.IsFailing);
        Assert.Contains("\"coins\": 5", File.ReadAllText(path));

        Directory.Delete(dir, true);
        PlayerPrefs.SetInt("coins", 6);
        game.Step();
        Directory.CreateDirectory(dir);
        // Shutdown ignores the pause too; it is the last chance to write the 6.
        game.Runtime.Shutdown();
        Assert.Contains("\"coins\": 6", File.ReadAllText(path));
        // Messages are limited to one per outage, not one per run: the recovery in between re-arms
        // the warning, so two outages give two of each.
        Assert.Equal(2, game.Log.Lines.Count(l => l.Contains("cannot save progress")));
        Assert.Equal(2, game.Log.Lines.Count(l => l.Contains("works again")));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_saves_nothing_and_never_erases_the_first_copys_progress()
    {
        using var first = new TestGame(withDataDirectory: true);
        var dir = first.DataDirectory!;
        var second = new PrefsStore(new RuntimeLog(), dir);
        Assert.True(second.HeldByAnotherCopy);
        Assert.False(second.CanSave);
        for (int i = 1; i <= 12; i++)
        {
            first.Runtime.Prefs.SetInt("coins", i);
            first.Runtime.Prefs.Flush();
            // The second store acts last in every round, so if it ever wrote, its 112 would be in
            // the file at the end in place of 12.
            second.SetInt("coins", 100 + i);
            second.SetInt("other", i);
            second.FlushNow();
        }
        var log2 = new RuntimeLog();
        var third = new PrefsStore(log2, dir);
        Assert.Single(log2.Lines, l => l.Contains("already running") && l.Contains(dir));
        // Until this point the first game holds the lock, which is why the second and third stores
        // were refused.
        first.Runtime.Shutdown(); // quitting lets the folder go
        var fourth = new PrefsStore(new RuntimeLog(), dir);
        Assert.False(fourth.HeldByAnotherCopy);
        Assert.Equal(12, fourth.GetInt("coins"));
        // Only the locked-out store set "other", so finding it would mean that store had written.
        Assert.False(fourth.HasKey("other"));
        fourth.ReleaseLock();
        _ = third;
    }

    /// <summary>
    /// The first string drives the setup and the second is the wording the log line must contain.
    /// </summary>
    public static TheoryData<string, string> OddEntries => new()
    {
        { "fifo", "a named pipe" },
        { "link to /dev/zero", "a device" },
        { "link to /dev/urandom", "a device" },
        { "folder", "a folder" },
    };

    [Theory]
    [MemberData(nameof(OddEntries))]
    public void Something_other_than_a_file_at_the_save_name_is_named_in_one_line_and_left_alone(string kind, string said)
    {
        var dir = NewDir();
        var path = Path.Combine(dir, PrefsStore.FileName);
        switch (kind)
        {
            case "fifo": System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(path); break;
            // "link to " is 8 characters long, so the slice leaves the target, for example
            // "/dev/zero".
            default: File.CreateSymbolicLink(path, kind[8..]); break;
        }
        var log = new RuntimeLog();
        // The kind of entry must be checked before any open: opening a pipe for reading waits for
        // a writer, and the devices never reach an end of file.
        var store = new PrefsStore(log, dir); // returns at once: nothing is opened
        var line = Assert.Single(log.Lines);
        Assert.Contains(path, line);
        Assert.Contains(said, line);
        Assert.False(store.CanSave);
        store.SetInt("coins", 1);
        // A save that renamed over the path would replace the pipe or link with a regular file,
        // which the checks below would notice.
        store.FlushNow();
        var info = new FileInfo(path);
        // FileInfo.Exists is false for a directory, so the folder case needs its own test.
        Assert.True(kind == "folder" ? Directory.Exists(path) : info.Exists);
        if (kind.StartsWith("link")) Assert.Equal(kind[8..], info.LinkTarget);
        store.ReleaseLock();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_file_far_larger_than_any_save_is_set_aside_unread()
    {
        var dir = NewDir();
        var path = Path.Combine(dir, PrefsStore.FileName);
        // SetLength makes the file one byte too long without writing any content.
        using (var fs = File.Create(path)) fs.SetLength(PrefsStore.MaxFileBytes + 1);
        var log = new RuntimeLog();
        var store = new PrefsStore(log, dir);
        // "larger than" shows that the size check rejected the file, not the parser, which would
        // also fail on zero bytes.
        Assert.Single(log.Lines, l => l.Contains("damaged") && l.Contains("larger than"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.True(store.CanSave);
        store.ReleaseLock();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Starting_leaves_no_write_test_file_behind_and_clears_one_left_by_a_killed_start()
    {
        var dir = NewDir();
        File.WriteAllText(Path.Combine(dir, ".write-test"), "");
        var store = new PrefsStore(new RuntimeLog(), dir);
        // Only the lock file may remain: the planted probe is gone, the store's own probe is gone,
        // and no save exists because no value was set.
        Assert.Equal([PrefsStore.LockFileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        store.ReleaseLock();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_damaged_file_in_a_folder_that_takes_no_new_files_gives_both_messages()
    {
        var dir = NewDir();
        File.WriteAllText(Path.Combine(dir, PrefsStore.FileName), "coins=5");
        var log = new RuntimeLog();
        // The folder itself is writable; only CreateNew refuses, and it does so already while the
        // store is being built. The two problems are independent, so neither message may hide the
        // other.
        var store = new PrefsStore(log, dir, files: new FaultyFiles { Unwritable = true });
        Assert.Single(log.Lines, l => l.Contains("cannot be written"));
        Assert.Single(log.Lines, l => l.Contains("damaged"));
        store.ReleaseLock();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Only_our_own_stale_temporary_files_are_removed_at_start_and_never_while_another_copy_runs()
    {
        var dir = NewDir();
        string P(string name) => Path.Combine(dir, name);
        var victim = P("victim.txt");
        File.WriteAllText(victim, "keep me");
        // The store's temporary names are "prefs.json.", twelve lowercase hex digits and ".tmp".
        string[] ours = ["prefs.json.0123456789ab.tmp", "prefs.json.ffffffffffff.tmp"];
        // Each name misses that pattern in one way: not hex, uppercase, thirteen digits, or
        // another file's prefix.
        string[] kept = ["prefs.json.someone-elses.tmp", "prefs.json.0123456789AB.tmp", "prefs.json.0123456789abc.tmp", "other.json.0123456789ab.tmp"];
        foreach (var n in ours.Concat(kept)) File.WriteAllText(P(n), "{}");
        // This link and the folder below match the pattern by name, yet must survive because they
        // are not regular files.
        File.CreateSymbolicLink(P("prefs.json.aaaaaaaaaaaa.tmp"), victim);
        Directory.CreateDirectory(P("prefs.json.bbbbbbbbbbbb.tmp"));

        var first = new PrefsStore(new RuntimeLog(), dir);
        // A second copy must not touch what the running one may be writing.
        File.WriteAllText(P("prefs.json.cccccccccccc.tmp"), "{}");
        var secondLog = new RuntimeLog();
        new PrefsStore(secondLog, dir).ReleaseLock();
        Assert.True(File.Exists(P("prefs.json.cccccccccccc.tmp")));
        first.ReleaseLock();

        var log = new RuntimeLog();
        var store = new PrefsStore(log, dir);
        // The first store already removed the two names in ours, so this start finds just the
        // "cccccccccccc" file, left while the first was running.
        Assert.Single(log.Lines, l => l.Contains("removed 1 unfinished temporary file of prefs.json") && l.Contains(dir));
        foreach (var n in ours.Append("prefs.json.cccccccccccc.tmp")) Assert.False(File.Exists(P(n)), n);
        foreach (var n in kept) Assert.True(File.Exists(P(n)), n);
        Assert.NotNull(new FileInfo(P("prefs.json.aaaaaaaaaaaa.tmp")).LinkTarget);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.True(Directory.Exists(P("prefs.json.bbbbbbbbbbbb.tmp")));
        store.ReleaseLock();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_save_whose_open_made_the_file_and_then_failed_leaves_no_temporary_file()
    {
        var dir = NewDir();
        var files = new FaultyFiles();
        var store = new PrefsStore(new RuntimeLog(), dir, files: files);
        // Switched on only after construction, so the store starts healthy and the failures fall
        // on the saves alone.
        files.FailAfterOpen = true;
        files.Creates = 0;
        // FlushNow tries every time, without the pause Flush keeps, hence exactly three creates.
        // The round with i = 0 must try as well: setting an absent key to 0 is a change, though
        // reads would give 0 anyway.
        for (int i = 0; i < 3; i++) { store.SetInt("coins", i); store.FlushNow(); }
        Assert.True(store.IsFailing);
        Assert.Equal(3, files.Creates);
        // The failed open returned no stream, so the store has to remove the file by its path.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        store.ReleaseLock();
        Directory.Delete(dir, true);
    }

    public static TheoryData<string> LinkKinds => ["dangling", "loop", "to a save elsewhere", "through two links"];

    [Theory]
    [MemberData(nameof(LinkKinds))]
    public void A_link_at_the_save_name_is_followed_to_a_regular_file_and_otherwise_named_and_left_alone(string kind)
    {
        var dir = NewDir();
        var elsewhere = NewDir();
        var path = Path.Combine(dir, PrefsStore.FileName);
        var target = Path.Combine(elsewhere, "my-save.json");
        switch (kind)
        {
            case "dangling": File.CreateSymbolicLink(path, target); break;
            case "loop":
                File.CreateSymbolicLink(path, Path.Combine(elsewhere, "a"));
                // The two links point at each other, so following them never arrives at a file.
                File.CreateSymbolicLink(Path.Combine(elsewhere, "a"), path);
                break;
            default:
                File.WriteAllText(target, "{\"format\":1,\"ints\":{\"coins\":700},\"floats\":{}}");
                if (kind == "through two links")
                {
                    File.CreateSymbolicLink(path, Path.Combine(elsewhere, "hop"));
                    File.CreateSymbolicLink(Path.Combine(elsewhere, "hop"), target);
                }
                else File.CreateSymbolicLink(path, target);
                break;
        }
        var linkBefore = new FileInfo(path).LinkTarget;
        var log = new RuntimeLog();
        var store = new PrefsStore(log, dir);
        var line = Assert.Single(log.Lines, l => l.Contains(path));
        store.SetInt("coins", 900);
        // Saving twice also shows that the message about the link is not repeated.
        store.FlushNow();
        store.FlushNow();
        // Renaming onto path would swap the link for a regular file; the save has to replace the
        // file the link leads to.
        Assert.Equal(linkBefore, new FileInfo(path).LinkTarget); // the link itself stays
        bool follows = kind is "to a save elsewhere" or "through two links";
        if (follows)
        {
            // The message names the final file, so with two links it must show the target and not
            // "hop".
            Assert.Contains("link to " + target, line);
            Assert.True(store.CanSave && !store.IsFailing);
            Assert.Contains("\"coins\": 900", File.ReadAllText(target));
            Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp"));
            store.ReleaseLock();
            Assert.Equal(900, new PrefsStore(new RuntimeLog(), dir).GetInt("coins"));
        }
        else
        {
            Assert.Contains(kind == "loop" ? "cannot be followed" : "does not exist", line);
            Assert.Contains("left alone", line);
            Assert.False(store.CanSave);
            // Writing through the dangling link would have created this file.
            Assert.False(File.Exists(target));
        }
        Assert.Single(log.Lines, l => l.Contains(path)); // said once, not at every save
        // For followed links this is the second call on the same store, so ReleaseLock must
        // tolerate being repeated.
        store.ReleaseLock();
        Directory.Delete(dir, true);
        Directory.Delete(elsewhere, true);
    }

    [Fact]
    public void A_save_that_starts_with_a_byte_order_mark_is_read()
    {
        var dir = NewDir();
        var path = Path.Combine(dir, PrefsStore.FileName);
        // The three leading bytes are the UTF-8 byte order mark, which is not valid JSON, so it
        // has to be skipped before parsing. The empty log and the absence of a corrupt copy show
        // that the file counted as healthy.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"coins\":4321},\"floats\":{\"Sound\":0.4}}")]);
        var log = new RuntimeLog();
        var store = new PrefsStore(log, dir);
        Assert.Equal(4321, store.GetInt("coins"));
        Assert.Equal(0.4f, store.GetFloat("Sound"));
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir, "*corrupt*"));
        store.ReleaseLock();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Quitting_while_saves_fail_says_what_the_file_lacks_and_nothing_once_saved()
    {
        var dir = NewDir();
        var files = new FaultyFiles();
        var log = new RuntimeLog();
        var store = new PrefsStore(log, dir, files: files);
        store.SetInt("coins", 50);
        store.SetInt("unlock_level", 1);
        // This save succeeds and sets the values later reported as being in the file: coins 50 and
        // unlock_level 1.
        store.FlushNow();
        Assert.False(store.LogUnsaved());

        files.DiskFull = true;
        store.SetInt("coins", 7550);
        store.SetInt("unlock_level", 7);
        store.SetFloat("Sound", 0.6f);
        store.FlushNow();
        // The order is checked as well: it agrees with ordinal sorting, where the capital S comes
        // before the lowercase keys.
        Assert.Equal(["Sound", "coins", "unlock_level"], store.Unsaved().Select(u => u.Key));
        // Returns true when it logged something. The line gives the last error and, for each key,
        // the value in memory beside the one in the file, or says the file has none, as for Sound.
        Assert.True(store.LogUnsaved());
        var line = log.Lines.Last();
        Assert.Contains("not saved", line);
        Assert.Contains("No space left on device", line);
        Assert.Contains("coins 7550 (file: 50)", line);
        Assert.Contains("unlock_level 7 (file: 1)", line);
        Assert.Contains("Sound 0.6 (not in the file)", line);

        files.DiskFull = false;
        store.FlushNow();
        // A successful save brings memory and file level again, so quitting now has nothing to
        // report.
        Assert.Empty(store.Unsaved());
        Assert.False(store.LogUnsaved());
        store.ReleaseLock();
        Directory.Delete(dir, true);
    }
}
