namespace Megastomp.Game.Replay;

/// <summary>
/// A replay file read whole and checked before anything plays: its header, every record of its body,
/// the end mark and the body's checksum. Any fault throws a <see cref="ReplayFileException"/> with
/// the one line to show.
/// </summary>
public sealed class ReplayFile
{
    readonly byte[] _body;

    ReplayFile(string path, ReplayHeader header, byte[] body, int frames, ReplayEnd end)
    {
        Path = path;
        Header = header;
        _body = body;
        Frames = frames;
        End = end;
    }

    public string Path { get; }
    public ReplayHeader Header { get; }
    /// <summary>Frames on file.</summary>
    public int Frames { get; }
    public ReplayEnd End { get; }

    public static ReplayFile Load(string path)
    {
        string shown = LaunchOptions.Escape(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) throw new ReplayFileException($"cannot read the replay file {shown}: it is a folder");
            if (!info.Exists) throw new ReplayFileException($"cannot read the replay file {shown}: there is no such file");
            if (info.Length > ReplayFormat.MaxFileBytes) throw new ReplayFileException($"the replay file {shown} is larger than {ReplayFormat.MaxFileBytes >> 20} MB");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"cannot read the replay file {shown}: {ex.Message}");
        }
        int nl = Array.IndexOf(bytes, (byte)'\n', 0, Math.Min(bytes.Length, ReplayFormat.MaxHeaderBytes));
        if (nl < 0)
        {
            // A cut header still says what it is, so a short file of ours is called cut short, not foreign.
            var head = System.Text.Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, 64));
            if (head.StartsWith("{\"format\":\"" + ReplayFormat.Magic, StringComparison.Ordinal) || (bytes.Length > 0 && ("{\"format\":\"" + ReplayFormat.Magic).StartsWith(head, StringComparison.Ordinal)))
                throw new ReplayFileException($"the replay file {shown} is cut short: its header line never ends");
            throw ReplayHeader.NotReplay(shown);
        }
        var header = ReplayHeader.Parse(bytes.AsSpan(0, nl), shown);
        var body = bytes[(nl + 1)..];
        var (frames, end) = Check(body, shown);
        return new ReplayFile(System.IO.Path.GetFullPath(path), header, body, frames, end);
    }

    /// <summary>Walks every record: well-formed, ended by the end mark with the right count and checksum, nothing after it.</summary>
    static (int Frames, ReplayEnd End) Check(byte[] body, string shown)
    {
        var input = new FrameInput(NetworkReachability.NotReachable);
        var c = new BodyCursor(body, shown);
        while (true)
        {
            if (c.AtEnd) throw c.Truncated();
            int at = c.Offset;
            byte tag = c.Byte();
            switch (tag)
            {
                case ReplayFormat.FrameTag:
                    input.DecodeChanges(ref c);
                    c.Frames++;
                    break;
                case ReplayFormat.IdleTag:
                {
                    ulong n = c.Varint();
                    if (n == 0 || n > int.MaxValue - (ulong)c.Frames) throw c.Damaged("an idle run out of range");
                    c.Frames += (int)n;
                    break;
                }
                case ReplayFormat.CheckTag:
                    if (c.Varint() != (ulong)c.Frames) throw c.Damaged("a state check out of place");
                    c.U32();
                    break;
                case ReplayFormat.EndTag:
                {
                    uint crc = ReplayFormat.Crc(0, body.AsSpan(0, at));
                    ulong frames = c.Varint();
                    byte reason = c.Byte();
                    uint stored = c.U32();
                    if (stored != crc) throw c.Damaged("its checksum does not match");
                    if (frames != (ulong)c.Frames) throw c.Damaged($"its end mark counts {frames} frames, the body holds {c.Frames}");
                    if (reason > (byte)ReplayEnd.SizeCap) throw c.Damaged("an unknown end");
                    if (!c.AtEnd) throw c.Damaged("bytes after its end mark");
                    return (c.Frames, (ReplayEnd)reason);
                }
                default:
                    c.Offset = at;
                    throw c.Damaged($"an unknown record {tag}");
            }
        }
    }

    /// <summary>Plays the frames back in order.</summary>
    public ReplayPlayer Play() => new(this);

    /// <summary>Reads the body frame by frame; the file was checked on load, so reading cannot fail.</summary>
    public sealed class ReplayPlayer
    {
        readonly ReplayFile _file;
        int _offset, _idle, _played;

        internal ReplayPlayer(ReplayFile file)
        {
            _file = file;
            Input = new FrameInput(file.Header.Network);
        }

        /// <summary>The input of the frame last read.</summary>
        public FrameInput Input { get; }
        public int Played => _played;
        public bool Done => _played >= _file.Frames;
        /// <summary>The first frame whose state did not match the recording's check, or null.</summary>
        public int? DriftedAt { get; private set; }

        /// <summary>Reads the next frame's input into <see cref="Input"/>; false when none is left.</summary>
        public bool Next()
        {
            if (Done) return false;
            if (_idle > 0) { _idle--; _played++; return true; }
            var c = new BodyCursor(_file._body, _file.Path) { Offset = _offset };
            while (true)
            {
                byte tag = c.Byte();
                if (tag == ReplayFormat.FrameTag)
                {
                    Input.DecodeChanges(ref c);
                    break;
                }
                if (tag == ReplayFormat.IdleTag)
                {
                    _idle = (int)c.Varint() - 1;
                    break;
                }
                if (tag == ReplayFormat.CheckTag) { c.Varint(); c.U32(); continue; } // a check passed over
                return false;
            }
            _offset = c.Offset;
            _played++;
            return true;
        }

        /// <summary>After a frame ran: compares the game's state with the recording's check for it, if there is one.</summary>
        public void AfterFrame(Func<uint> stateHash)
        {
            if (_idle > 0 || DriftedAt is not null) return;
            var c = new BodyCursor(_file._body, _file.Path) { Offset = _offset };
            if (c.AtEnd || c.Byte() != ReplayFormat.CheckTag) return;
            int frame = (int)c.Varint();
            uint want = c.U32();
            _offset = c.Offset;
            if (frame == _played && stateHash() != want) DriftedAt = frame;
        }
    }
}
