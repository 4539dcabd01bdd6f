using System.Buffers.Binary;
using System.Reflection;

namespace Megastomp.Game.Replay;

/// <summary>
/// A replay file: one line of JSON (the header: versions, seed, options, the saved files as they were
/// at the start), then a binary body of records, little-endian, integers as LEB128 varints:
/// <list type="bullet">
/// <item>1 frame: varint flags, then each changed field in flag order (see <see cref="FrameInput"/>);</item>
/// <item>2 idle: varint n, n frames whose input equals the frame before;</item>
/// <item>3 check: varint frame number, u32 hash of the game's state after that frame;</item>
/// <item>4 end: varint frame count, u8 reason (0 finished, 1 crashed, 2 size cap reached), u32 CRC-32 of the body before this record.</item>
/// </list>
/// </summary>
public static class ReplayFormat
{
    public const string Magic = "megastomp-replay";
    public const int Version = 1;
    public const string Extension = ".replay";
    /// <summary>Largest file a replay reads.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;
    /// <summary>Longest header line (the saved files travel in it).</summary>
    public const int MaxHeaderBytes = 16 * 1024 * 1024;
    /// <summary>A state check is written after every this many frames.</summary>
    public const int CheckEvery = 60;

    internal const byte FrameTag = 1, IdleTag = 2, CheckTag = 3, EndTag = 4;

    /// <summary>The files of the data folder a run starts from, copied into its header.</summary>
    public static readonly string[] SavedFiles = [PrefsStore.FileName, SettingsStore.FileName];

    /// <summary>This build's version; a replay from another build is refused rather than left to drift.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayFormat).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static void WriteVarint(List<byte> to, ulong v)
    {
        while (v >= 0x80) { to.Add((byte)(v | 0x80)); v >>= 7; }
        to.Add((byte)v);
    }

    public static void WriteFloat(List<byte> to, float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        to.Add((byte)bits); to.Add((byte)(bits >> 8)); to.Add((byte)(bits >> 16)); to.Add((byte)(bits >> 24));
    }

    public static void WriteU32(List<byte> to, uint v)
    {
        to.Add((byte)v); to.Add((byte)(v >> 8)); to.Add((byte)(v >> 16)); to.Add((byte)(v >> 24));
    }

    static readonly uint[] CrcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Running CRC-32 (start from 0).</summary>
    public static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        crc = ~crc;
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}

/// <summary>Why a recording ended.</summary>
public enum ReplayEnd : byte { Finished = 0, Crashed = 1, SizeCap = 2 }

/// <summary>A replay file that cannot be played, with the one line that says why.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// Everything a frame's rules read from outside: the time step, the raw input (keys, mouse, pointer,
/// scroll, both sticks, touches), the screen size the interface lays out for, and network reachability.
/// Encoded as the fields that changed since the frame before.
/// </summary>
public sealed class FrameInput
{
    const int KeySlots = 512;
    [Flags]
    enum Field
    {
        Delta = 1, Keys = 2, Mouse = 4, Buttons = 8, Scroll = 16, PadMove = 32, PadLook = 64, Touches = 128,
        Screen = 256, Network = 512,
    }

    public float Delta = Runtime.HeadlessFrame;
    public readonly bool[] Keys = new bool[KeySlots];
    public Vector2 Mouse;
    public readonly bool[] Buttons = new bool[3];
    public bool HasPointer = true;
    public float Scroll;
    public Vector2 PadMove, PadLook;
    public readonly List<Touch> Touches = new();
    public Vector2 Screen;
    public NetworkReachability Network;

    public FrameInput(NetworkReachability network) => Network = network;

    /// <summary>Takes this frame's input from the runtime.</summary>
    public void Capture(Runtime rt, float delta)
    {
        var raw = rt.Input.Raw;
        Delta = delta;
        Array.Copy(raw.Keys, Keys, KeySlots);
        Mouse = raw.MousePosition;
        Array.Copy(raw.MouseButtons, Buttons, 3);
        HasPointer = raw.HasPointer;
        Scroll = raw.Scroll;
        PadMove = raw.PadMove;
        PadLook = raw.PadLook;
        Touches.Clear();
        Touches.AddRange(raw.Touches);
        Screen = rt.UI.ScreenSize;
        Network = rt.Platform.Reachability;
    }

    /// <summary>Puts this input into the runtime, replacing whatever the devices or a bot wrote.</summary>
    public void Apply(Runtime rt, HeadlessPlatform platform)
    {
        var raw = rt.Input.Raw;
        Array.Copy(Keys, raw.Keys, KeySlots);
        raw.MousePosition = Mouse;
        Array.Copy(Buttons, raw.MouseButtons, 3);
        raw.HasPointer = HasPointer;
        raw.Scroll = Scroll;
        raw.PadMove = PadMove;
        raw.PadLook = PadLook;
        raw.Touches.Clear();
        raw.Touches.AddRange(Touches);
        rt.UI.ScreenSize = Screen;
        platform.Reachability = Network;
    }

    static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);
    static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    static bool SameTouches(List<Touch> a, List<Touch> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].FingerId != b[i].FingerId || a[i].Phase != b[i].Phase || !Same(a[i].Position, b[i].Position) || !Same(a[i].DeltaPosition, b[i].DeltaPosition))
                return false;
        return true;
    }

    /// <summary>Appends the changes from <paramref name="before"/> to this frame; false when nothing changed.</summary>
    public bool EncodeChanges(FrameInput before, List<byte> to)
    {
        Field f = 0;
        if (!Same(Delta, before.Delta)) f |= Field.Delta;
        if (!Keys.AsSpan().SequenceEqual(before.Keys)) f |= Field.Keys;
        if (!Same(Mouse, before.Mouse)) f |= Field.Mouse;
        if (ButtonBits() != before.ButtonBits()) f |= Field.Buttons;
        if (!Same(Scroll, before.Scroll)) f |= Field.Scroll;
        if (!Same(PadMove, before.PadMove)) f |= Field.PadMove;
        if (!Same(PadLook, before.PadLook)) f |= Field.PadLook;
        if (!SameTouches(Touches, before.Touches)) f |= Field.Touches;
        if (!Same(Screen, before.Screen)) f |= Field.Screen;
        if (Network != before.Network) f |= Field.Network;
        if (f == 0) return false;

        to.Add(ReplayFormat.FrameTag);
        ReplayFormat.WriteVarint(to, (ulong)f);
        if ((f & Field.Delta) != 0) ReplayFormat.WriteFloat(to, Delta);
        if ((f & Field.Keys) != 0)
        {
            int n = 0;
            for (int i = 0; i < KeySlots; i++) if (Keys[i] != before.Keys[i]) n++;
            ReplayFormat.WriteVarint(to, (ulong)n);
            for (int i = 0; i < KeySlots; i++) if (Keys[i] != before.Keys[i]) ReplayFormat.WriteVarint(to, (ulong)i);
        }
        if ((f & Field.Mouse) != 0) { ReplayFormat.WriteFloat(to, Mouse.X); ReplayFormat.WriteFloat(to, Mouse.Y); }
        if ((f & Field.Buttons) != 0) to.Add(ButtonBits());
        if ((f & Field.Scroll) != 0) ReplayFormat.WriteFloat(to, Scroll);
        if ((f & Field.PadMove) != 0) { ReplayFormat.WriteFloat(to, PadMove.X); ReplayFormat.WriteFloat(to, PadMove.Y); }
        if ((f & Field.PadLook) != 0) { ReplayFormat.WriteFloat(to, PadLook.X); ReplayFormat.WriteFloat(to, PadLook.Y); }
        if ((f & Field.Touches) != 0)
        {
            ReplayFormat.WriteVarint(to, (ulong)Touches.Count);
            foreach (var t in Touches)
            {
                ReplayFormat.WriteVarint(to, (uint)((t.FingerId << 1) ^ (t.FingerId >> 31))); // zigzag
                ReplayFormat.WriteFloat(to, t.Position.X); ReplayFormat.WriteFloat(to, t.Position.Y);
                ReplayFormat.WriteFloat(to, t.DeltaPosition.X); ReplayFormat.WriteFloat(to, t.DeltaPosition.Y);
                to.Add((byte)t.Phase);
            }
        }
        if ((f & Field.Screen) != 0) { ReplayFormat.WriteFloat(to, Screen.X); ReplayFormat.WriteFloat(to, Screen.Y); }
        if ((f & Field.Network) != 0) to.Add((byte)Network);
        return true;
    }

    byte ButtonBits() => (byte)((Buttons[0] ? 1 : 0) | (Buttons[1] ? 2 : 0) | (Buttons[2] ? 4 : 0) | (HasPointer ? 8 : 0));

    /// <summary>Reads one frame record's fields (after its tag) over the state of the frame before.</summary>
    internal void DecodeChanges(ref BodyCursor c)
    {
        var f = (Field)c.Varint();
        if (((int)f & ~1023) != 0) throw c.Damaged("a frame with unknown fields");
        if ((f & Field.Delta) != 0)
        {
            Delta = c.Float();
            if (!float.IsFinite(Delta) || Delta < 0 || Delta > 1) throw c.Damaged("a frame's time step out of range");
        }
        if ((f & Field.Keys) != 0)
        {
            ulong n = c.Varint();
            if (n > KeySlots) throw c.Damaged("too many keys in a frame");
            for (ulong i = 0; i < n; i++)
            {
                ulong k = c.Varint();
                if (k >= KeySlots) throw c.Damaged("a key out of range");
                Keys[k] = !Keys[k];
            }
        }
        if ((f & Field.Mouse) != 0) Mouse = new Vector2(c.Float(), c.Float());
        if ((f & Field.Buttons) != 0)
        {
            byte b = c.Byte();
            if (b > 15) throw c.Damaged("unknown mouse buttons");
            Buttons[0] = (b & 1) != 0; Buttons[1] = (b & 2) != 0; Buttons[2] = (b & 4) != 0; HasPointer = (b & 8) != 0;
        }
        if ((f & Field.Scroll) != 0) Scroll = c.Float();
        if ((f & Field.PadMove) != 0) PadMove = new Vector2(c.Float(), c.Float());
        if ((f & Field.PadLook) != 0) PadLook = new Vector2(c.Float(), c.Float());
        if ((f & Field.Touches) != 0)
        {
            ulong n = c.Varint();
            if (n > 64) throw c.Damaged("too many touches in a frame");
            Touches.Clear();
            for (ulong i = 0; i < n; i++)
            {
                ulong z = c.Varint();
                if (z > uint.MaxValue) throw c.Damaged("a touch out of range");
                int id = (int)((uint)z >> 1) ^ -(int)(z & 1);
                var t = new Touch { FingerId = id, Position = new Vector2(c.Float(), c.Float()), DeltaPosition = new Vector2(c.Float(), c.Float()) };
                byte phase = c.Byte();
                if (phase > (byte)TouchPhase.Canceled) throw c.Damaged("a touch phase out of range");
                t.Phase = (TouchPhase)phase;
                Touches.Add(t);
            }
        }
        if ((f & Field.Screen) != 0) Screen = new Vector2(c.Float(), c.Float());
        if ((f & Field.Network) != 0)
        {
            byte n = c.Byte();
            if (n > (byte)NetworkReachability.ReachableViaLocalAreaNetwork) throw c.Damaged("a network state out of range");
            Network = (NetworkReachability)n;
        }
    }
}

/// <summary>Reads a replay body; running past its end means the file was cut short.</summary>
internal ref struct BodyCursor(ReadOnlySpan<byte> body, string file)
{
    readonly ReadOnlySpan<byte> _body = body;
    public int Offset;
    public int Frames;

    public readonly bool AtEnd => Offset >= _body.Length;
    public readonly ReadOnlySpan<byte> Before => _body[..Offset];
    public readonly int Remaining => _body.Length - Offset;

    public readonly ReplayFileException Truncated() =>
        new($"the replay file {file} is cut short: it ends after frame {Frames} without its end mark");

    public readonly ReplayFileException Damaged(string what) =>
        new($"the replay file {file} is damaged: {what} (body byte {Offset})");

    public byte Byte()
    {
        if (Offset >= _body.Length) throw Truncated();
        return _body[Offset++];
    }

    public ulong Varint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw Damaged("an overlong number");
    }

    public uint U32()
    {
        if (Remaining < 4) { Offset = _body.Length; throw Truncated(); }
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_body[Offset..]);
        Offset += 4;
        return v;
    }

    public float Float() => BitConverter.UInt32BitsToSingle(U32());
}
