using System.Globalization;
using System.Text;

namespace Megastomp.Engine;

/// <summary>How the log and the notices name a saved file and what it holds.</summary>
/// <param name="Thing">"saved progress"</param>
/// <param name="FileKind">"saved-progress file"</param>
/// <param name="Contents">"progress", as in "progress will not be saved"</param>
public sealed record SavedFileWords(string Thing, string FileKind, string Contents)
{
    public static readonly SavedFileWords Progress = new("saved progress", "saved-progress file", "progress");
}

/// <summary>
/// One JSON file of the data directory, read with care and written atomically: only a regular file
/// of sane size is read; a damaged one is set aside (<c>name.corrupt-UTC time</c>) with one log line
/// and the game goes on from defaults; a write goes to a temporary file of its own, flushed to disk,
/// then renamed over the old one; a failed write is said once and tried again with growing pauses.
/// </summary>
public sealed class SavedFile
{
    /// <summary>Seconds to wait before each further try after consecutive failed saves.</summary>
    static readonly double[] RetryDelays = [1, 2, 4, 8, 15, 30];

    readonly RuntimeLog _log;
    readonly PrefsFiles _files;
    readonly Func<double> _now;
    readonly SavedFileWords _words;
    int _failures;
    double _retryAt;
    string? _target, _lastFailure;
    const int TempDigits = 12;

    public SavedFile(RuntimeLog log, string path, long maxBytes, SavedFileWords words, PrefsFiles? files = null, Func<double>? now = null)
    {
        _log = log;
        Path = path;
        MaxBytes = maxBytes;
        _words = words;
        _files = files ?? new PrefsFiles();
        _now = now ?? (static () => 0);
    }

    public string Path { get; }
    /// <summary>The file written: <see cref="Path"/>, or the regular file a link there leads to.</summary>
    public string SavePath => _target ?? Path;
    /// <summary>Why the last try to save failed, while saves fail.</summary>
    public string? LastFailure => IsFailing ? _lastFailure : null;
    public long MaxBytes { get; }
    public PrefsFiles Files => _files;
    /// <summary>False once this run gave up saving the file (an odd entry at its name, unreadable).</summary>
    public bool CanSave { get; private set; } = true;
    /// <summary>True while saves fail and are being retried.</summary>
    public bool IsFailing => _failures > 0;
    /// <summary>Shows a short message to the player.</summary>
    public Action<string>? Notify { get; set; }

    /// <summary>
    /// Reads the file into <paramref name="parse"/>, which takes its text and returns why it is
    /// damaged, or null. False when there was nothing to use (missing, set aside, unreadable; the
    /// log says why).
    /// </summary>
    public bool TryLoad(Func<string, string?> parse)
    {
        if (!FollowLink()) return false;
        var kind = _files.KindOf(SavePath);
        if (kind == EntryKind.Missing) return false;
        if (kind != EntryKind.RegularFile)
        {
            // Not ours to read or replace: say what it is and leave it.
            Disable($"{Path} is {Describe(kind)}, not a {_words.FileKind}; it is left alone and the game starts from defaults");
            return false;
        }
        byte[] bytes;
        try { bytes = _files.Read(SavePath, MaxBytes); }
        catch (Exception ex)
        {
            // Unreadable but present: leave it alone and do not overwrite it.
            Disable($"cannot read {_words.Thing} {SavePath}: {Reason(ex)}");
            return false;
        }
        if (bytes.Length > MaxBytes) { SetAside($"larger than {MaxBytes / (1024 * 1024)} MB"); return false; }
        string text;
        // A text editor may start the file with a byte-order mark.
        int skip = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, skip, bytes.Length - skip); }
        catch (DecoderFallbackException) { SetAside("not UTF-8 text"); return false; }
        if (parse(text) is { } why) { SetAside(why); return false; }
        return true;
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// A link at the file's name is followed, links after links, to a regular file, which is then
    /// read and saved in place (atomically, beside it); a link that leads nowhere, round in a loop or
    /// to anything else is named in the log and left alone, and this run does not save it. False
    /// when loading stops here.
    /// </summary>
    bool FollowLink()
    {
        string? target;
        try { target = _files.FinalLinkTarget(Path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Disable($"{Path} is a link that cannot be followed (a loop?: {Reason(ex)}); it is left alone and the game starts from defaults");
            return false;
        }
        if (target is null) return true;
        var kind = _files.KindOf(target);
        if (kind != EntryKind.RegularFile)
        {
            string what = kind == EntryKind.Missing ? "which does not exist" : "which is " + Describe(kind);
            Disable($"{Path} is a link to {target}, {what}; it is left alone and the game starts from defaults");
            return false;
        }
        _target = target;
        _log.Info($"{Path} is a link to {target}: {_words.Thing} is read from that file and saved back to it");
        return true;
    }

    /// <summary>
    /// Our own temporary files left by a save cut short (the process killed mid-write): regular
    /// files, not links, named like the file plus twelve hex digits and ".tmp", beside the file (and
    /// beside a link's target). Call only while this copy holds the data directory, so that a save
    /// under way in another copy is never touched.
    /// </summary>
    public void RemoveStaleTemporaries()
    {
        RemoveStaleTemporaries(Path);
        if (_target is not null) RemoveStaleTemporaries(_target);
    }

    void RemoveStaleTemporaries(string file)
    {
        string directory = System.IO.Path.GetDirectoryName(file)!, name = System.IO.Path.GetFileName(file);
        int removed = 0;
        try
        {
            foreach (var stale in _files.RegularFiles(directory, name + ".*.tmp"))
            {
                if (!IsTemporaryName(System.IO.Path.GetFileName(stale), name)) continue;
                try { _files.Delete(stale); removed++; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        if (removed > 0) _log.Info($"removed {removed} unfinished temporary file{(removed == 1 ? "" : "s")} of {name} from {directory}");
    }

    /// <summary>"<paramref name="name"/>.", twelve lower-case hex digits, ".tmp": the names <see cref="Write"/> gives.</summary>
    public static bool IsTemporaryName(string file, string name)
    {
        if (file.Length != name.Length + 1 + TempDigits + 4 || !file.StartsWith(name + ".", StringComparison.Ordinal) || !file.EndsWith(".tmp", StringComparison.Ordinal))
            return false;
        foreach (char c in file.AsSpan(name.Length + 1, TempDigits))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.Fifo => "a named pipe",
        EntryKind.Device => "a device",
        EntryKind.Socket => "a socket",
        _ => "not a regular file",
    };

    void SetAside(string why)
    {
        var aside = $"{SavePath}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        try
        {
            if (File.Exists(aside)) aside += "-" + Guid.NewGuid().ToString("N")[..6];
            File.Move(SavePath, aside);
            _log.Error($"{_words.Thing} {SavePath} is damaged ({why}); it was moved to {aside} and the game starts from defaults");
        }
        catch (Exception ex)
        {
            Disable($"{_words.Thing} {SavePath} is damaged ({why}) and could not be moved aside ({Reason(ex)}); it is left untouched");
        }
    }

    /// <summary>Stops saving for this run, with one log line and a notice.</summary>
    public void Disable(string why)
    {
        CanSave = false;
        _log.Error($"{why}; {_words.Contents} will not be saved in this run");
        Notify?.Invoke($"{Capital(_words.Contents)} cannot be saved in this run");
    }

    /// <summary>Stops saving for this run without a word (the caller has said why).</summary>
    public void DisableQuietly() => CanSave = false;

    /// <summary>The exception's message without the empty path some I/O errors end with.</summary>
    public static string Reason(Exception ex)
    {
        var m = ex.Message.TrimEnd();
        if (m.EndsWith(" : ''", StringComparison.Ordinal)) m = m[..^5];
        return m.TrimEnd('.', ' ');
    }

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Counts a failed save: said once, then tried again after a growing pause.</summary>
    public void BeginFailing(string why)
    {
        _lastFailure = why;
        if (_failures++ == 0)
        {
            _log.Error($"{why}; {_words.Contents} is kept and saving will be tried again");
            Notify?.Invoke($"{Capital(_words.Contents)} could not be saved; the game will keep trying");
        }
        _retryAt = _now() + RetryDelays[Math.Min(_failures - 1, RetryDelays.Length - 1)];
    }

    void EndFailing()
    {
        if (_failures == 0) return;
        _failures = 0;
        _log.Info($"saving {_words.Contents} to {SavePath} works again");
        Notify?.Invoke($"{Capital(_words.Contents)} saved");
    }

    /// <summary>False while saves fail and the pause since the last try is not over.</summary>
    public bool DueForTry => _failures == 0 || _now() >= _retryAt;

    /// <summary>Writes <paramref name="bytes"/> atomically; false (said once, retried later) when it fails.</summary>
    public bool Write(byte[] bytes)
    {
        if (!CanSave) return false;
        var path = SavePath;
        string tmp;
        // A fresh name, so that whatever is left at it after a failure is ours to remove.
        do tmp = $"{path}.{Guid.NewGuid().ToString("N")[..TempDigits]}.tmp";
        while (_files.Exists(tmp));
        try
        {
            using (var fs = _files.CreateNew(tmp))
            {
                fs.Write(bytes);
                if (fs is FileStream f) f.Flush(flushToDisk: true);
                else fs.Flush();
            }
            _files.Replace(tmp, path);
            EndFailing();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The open may have made the file before it failed (and a missing one is no error to delete).
            try { _files.Delete(tmp); } catch (Exception) { /* best effort */ }
            BeginFailing($"cannot save {_words.Contents} to {path}: {Reason(ex)}");
            return false;
        }
    }
}
