namespace Megastomp.Game.Replay;

/// <summary>
/// Writes a run's replay as it plays: the header at once, then each frame's input before the frame
/// runs, so a crash inside a frame still has that frame on file. <see cref="Finish"/> writes the end
/// mark; it may be called from another thread (an error there), so writes are serialised.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>Largest a recording grows; past it the run goes on unrecorded.</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    readonly object _gate = new();
    readonly FileStream _file;
    readonly long _maxBytes;
    readonly List<byte> _buf = new(256);
    FrameInput _last, _next;
    uint _crc;
    long _bodyBytes;
    int _frames, _idle, _written;
    bool _done;

    ReplayRecorder(string path, FileStream file, ReplayHeader header, long maxBytes)
    {
        Path = path;
        _file = file;
        _maxBytes = maxBytes;
        _last = new FrameInput(header.Network);
        _next = new FrameInput(header.Network);
        var line = header.ToLine();
        _file.Write(line);
        _file.Flush();
    }

    /// <summary>Creates (or replaces) the file and writes the header; IO errors reach the caller.</summary>
    public static ReplayRecorder Create(string path, ReplayHeader header, long maxBytes = DefaultMaxBytes)
    {
        var full = System.IO.Path.GetFullPath(path);
        var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        try { return new ReplayRecorder(full, file, header, maxBytes); }
        catch { file.Dispose(); throw; }
    }

    public string Path { get; }
    /// <summary>Frames whose input is on file.</summary>
    public int Frames => _written;
    /// <summary>The end mark is written (finished, crashed or full); nothing more is recorded.</summary>
    public bool Done => _done;
    public ReplayEnd? EndReason { get; private set; }
    /// <summary>Set when a write failed: the recording stopped there.</summary>
    public string? Problem { get; private set; }

    /// <summary>Records the input this frame is about to run with.</summary>
    public void Frame(Runtime rt, float delta)
    {
        lock (_gate)
        {
            if (_done) return;
            _next.Capture(rt, delta);
            _buf.Clear();
            if (_next.EncodeChanges(_last, _buf))
            {
                FlushIdle();
                if (Write()) _written++;
                (_last, _next) = (_next, _last);
            }
            else _idle++;
            _frames++;
            if (_frames % 600 == 0 && !_done)
            {
                try { _file.Flush(); }
                catch (Exception ex) when (IsIo(ex)) { Fail(ex); }
            }
        }
    }

    /// <summary>After a frame: every so often, a hash of the game's state for the replay to compare.</summary>
    public void AfterFrame(Func<uint> stateHash)
    {
        lock (_gate)
        {
            if (_done || _frames % ReplayFormat.CheckEvery != 0) return;
            FlushIdle();
            _buf.Clear();
            _buf.Add(ReplayFormat.CheckTag);
            ReplayFormat.WriteVarint(_buf, (ulong)_frames);
            ReplayFormat.WriteU32(_buf, stateHash());
            Write();
        }
    }

    /// <summary>Writes the end mark and closes the file; later calls do nothing.</summary>
    public void Finish(ReplayEnd reason)
    {
        lock (_gate)
        {
            if (_done) return;
            FlushIdle();
            End(reason);
        }
    }

    readonly List<byte> _idleBuf = new(8);

    void FlushIdle()
    {
        if (_idle == 0) return;
        _idleBuf.Clear();
        _idleBuf.Add(ReplayFormat.IdleTag);
        ReplayFormat.WriteVarint(_idleBuf, (ulong)_idle);
        if (Write(_idleBuf)) _written += _idle;
        _idle = 0;
    }

    bool Write() => Write(_buf);

    /// <summary>Appends the record in the buffer, or ends the file when it would pass the size cap.</summary>
    bool Write(List<byte> record)
    {
        if (_done) return false;
        if (_bodyBytes + record.Count + 16 > _maxBytes)
        {
            End(ReplayEnd.SizeCap);
            return false;
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(record);
        _crc = ReplayFormat.Crc(_crc, span);
        _bodyBytes += span.Length;
        try { _file.Write(span); }
        catch (Exception ex) when (IsIo(ex)) { Fail(ex); }
        return !_done;
    }

    void End(ReplayEnd reason)
    {
        _done = true;
        EndReason = reason;
        int frames = _written;
        var end = new List<byte>(16) { ReplayFormat.EndTag };
        ReplayFormat.WriteVarint(end, (ulong)frames);
        end.Add((byte)reason);
        ReplayFormat.WriteU32(end, _crc);
        if (Problem is not null) return;
        try
        {
            _file.Write(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(end));
            _file.Flush();
            _file.Dispose();
        }
        catch (Exception ex) when (IsIo(ex)) { Fail(ex); }
    }

    static bool IsIo(Exception ex) => ex is IOException or UnauthorizedAccessException or ObjectDisposedException;

    /// <summary>A write failed: the recording stops there and says why once.</summary>
    void Fail(Exception ex)
    {
        Problem ??= $"recording the replay to {Path} failed: {ex.Message}";
        _done = true;
        try { _file.Dispose(); } catch (IOException) { }
    }

    public void Dispose() => Finish(ReplayEnd.Finished);
}
