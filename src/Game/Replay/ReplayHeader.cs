/*
 * Turns the starting conditions of a run into one line of JSON and back. `ToLine` ends its output
 * with the newline that `ReplayFile.Load` searches for to split header from body, and `Parse`
 * receives the line without it. `Parse` checks the format name, then the format version, then the
 * game version, before it reads the other fields. The recorder and the player both start their
 * `FrameInput` from `Network`, so the first frame's changes are encoded and decoded against the
 * same state.
 */
using System.Globalization;
using System.Text.Json;

namespace Megastomp.Game.Replay;

/// <summary>
/// The first line of a replay file: what the run was started with. The command line is kept whole and
/// read again on replay, so every option plays its part; the seed, the adverts' mode and the network
/// are the values the run actually used.
/// </summary>
public sealed record ReplayHeader
{
    public string Version { get; init; } = ReplayFormat.GameVersion;
    /// <summary>
    /// The invariant culture keeps the Gregorian calendar and the colons whatever the machine's
    /// language.
    /// </summary>
    public string RecordedAt { get; init; } = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
    public int Seed { get; init; }
    public IReadOnlyList<string> Args { get; init; } = [];
    public AdsMode Ads { get; init; }
    public bool Headless { get; init; }
    public NetworkReachability Network { get; init; }
    public string DataDir { get; init; } = "";
    /// <summary>Saved files as they were when the run started, by name; absent ones are left out.</summary>
    public IReadOnlyDictionary<string, byte[]> Files { get; init; } = new Dictionary<string, byte[]>();

    /// <summary>
    /// Indexed by the numeric value of `NetworkReachability`: `ToLine` casts the value to an index
    /// and `Parse` casts the index back, so "lan" is 2 both ways. Reordering the names changes what
    /// existing files mean.
    /// </summary>
    static readonly string[] NetworkNames = ["none", "carrier", "lan"];

    /// <summary>
    /// A mode without its own case is written as "instant" and would replay as that.
    /// </summary>
    static string NameOf(AdsMode m) => m switch { AdsMode.Fill => "fill", AdsMode.NoFill => "nofill", _ => "instant" };
    static AdsMode? AdsOf(string? s) => s switch { "fill" => AdsMode.Fill, "nofill" => AdsMode.NoFill, "instant" => AdsMode.Instant, _ => null };

    /// <summary>The header as one line of JSON, newline included.</summary>
    public byte[] ToLine()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it must be disposed before the newline is added, or the newline
        // would land ahead of the JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            // Must stay the first property, unindented: `Load` recognises a header cut short by
            // these exact opening bytes.
            w.WriteString("format", ReplayFormat.Magic);
            w.WriteNumber("format_version", ReplayFormat.Version);
            w.WriteString("version", Version);
            w.WriteString("recorded_at", RecordedAt);
            w.WriteNumber("seed", Seed);
            w.WriteStartArray("args");
            foreach (var a in Args) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteString("ads", NameOf(Ads));
            w.WriteBoolean("headless", Headless);
            w.WriteString("network", NetworkNames[(int)Network]);
            w.WriteString("data_dir", DataDir);
            w.WriteStartObject("files");
            foreach (var (name, bytes) in Files) w.WriteBase64String(name, bytes);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Reads a header line; another format or version, or a damaged line, throws with the one line to show.</summary>
    public static ReplayHeader Parse(ReadOnlySpan<byte> line, string file)
    {
        JsonDocument doc;
        // The header nests only two levels; anything deeper than 8 fails to parse and is reported
        // as not a replay.
        try { doc = JsonDocument.Parse(line.ToArray(), new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { throw NotReplay(file); }
        using (doc)
        {
            var root = doc.RootElement;
            // The object check comes first because looking up a property on any other kind throws.
            if (root.ValueKind != JsonValueKind.Object || Str(root, "format") != ReplayFormat.Magic) throw NotReplay(file);
            // The kind is tested first because `TryGetInt32` throws on a non-number; it returns
            // false for 1.5 or a value beyond an int.
            if (!root.TryGetProperty("format_version", out var fv) || fv.ValueKind != JsonValueKind.Number || !fv.TryGetInt32(out int format))
                throw Damaged(file, "its header has no format version");
            if (format != ReplayFormat.Version)
                throw new ReplayFileException($"the replay file {file} is in replay format {format}; this game plays format {ReplayFormat.Version}");
            string version = Str(root, "version") ?? throw Damaged(file, "its header names no game version");
            if (version != ReplayFormat.GameVersion)
                throw new ReplayFileException($"the replay file {file} was recorded by Megastomp {LaunchOptions.Escape(Shorten(version))}; this is {ReplayFormat.GameVersion}, which cannot play it back exactly");
            if (!root.TryGetProperty("seed", out var seedEl) || seedEl.ValueKind != JsonValueKind.Number || !seedEl.TryGetInt32(out int seed))
                throw Damaged(file, "its header has no seed");
            if (!root.TryGetProperty("args", out var argsEl) || argsEl.ValueKind != JsonValueKind.Array) throw Damaged(file, "its header has no command line");
            var args = new List<string>();
            foreach (var a in argsEl.EnumerateArray())
                args.Add(a.ValueKind == JsonValueKind.String ? a.GetString()! : throw Damaged(file, "its command line holds a non-text value"));
            var ads = AdsOf(Str(root, "ads")) ?? throw Damaged(file, "its header names no advert mode");
            // A missing or non-text value gives null, which is not in the table, so it yields -1
            // like an unknown name.
            int network = Array.IndexOf(NetworkNames, Str(root, "network"));
            if (network < 0) throw Damaged(file, "its header names no network state");
            var files = new Dictionary<string, byte[]>();
            // The saved files may be absent, leaving an empty dictionary; if a name appears twice,
            // the last copy wins.
            if (root.TryGetProperty("files", out var filesEl))
            {
                if (filesEl.ValueKind != JsonValueKind.Object) throw Damaged(file, "its saved files are not a list of names");
                foreach (var p in filesEl.EnumerateObject())
                {
                    if (Array.IndexOf(ReplayFormat.SavedFiles, p.Name) < 0) throw Damaged(file, $"it carries an unknown file \"{LaunchOptions.Escape(Shorten(p.Name))}\"");
                    if (p.Value.ValueKind != JsonValueKind.String || !p.Value.TryGetBytesFromBase64(out var bytes)) throw Damaged(file, $"its copy of {p.Name} is not base64");
                    files[p.Name] = bytes;
                }
            }
            // Only the recording time, the headless flag and the data folder fall back to a
            // default here; the other required fields have already thrown.
            return new ReplayHeader
            {
                Version = version,
                RecordedAt = Str(root, "recorded_at") ?? "",
                Seed = seed,
                Args = args,
                Ads = ads,
                Headless = root.TryGetProperty("headless", out var h) && h.ValueKind == JsonValueKind.True,
                Network = (NetworkReachability)network,
                DataDir = Str(root, "data_dir") ?? "",
                Files = files,
            };
        }
    }

    /// <summary>
    /// Bounds text from the file before it enters a message: 100 characters become 80 plus three
    /// dots.
    /// </summary>
    static string Shorten(string s) => s.Length > 80 ? s[..80] + "..." : s;

    /// <summary>
    /// Null covers both an absent property and one that isn't text, so callers treat the two alike.
    /// </summary>
    static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static ReplayFileException NotReplay(string file) => new($"{file} is not a Megastomp replay file");
    internal static ReplayFileException Damaged(string file, string what) => new($"the replay file {file} is damaged: {what}");
}
