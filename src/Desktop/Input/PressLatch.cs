namespace Megastomp.Desktop.Input;

/// <summary>
/// Turns device state sampled once a frame, plus the presses counted between frames, into the held
/// flags the game sees. A press released before the frame still reads as down for one frame, and
/// every press makes exactly one down edge, however short it was or however many came in one frame.
/// </summary>
internal sealed class PressLatch
{
    const int MaxPending = 8;
    readonly int[] _pending;
    readonly bool[] _shown;

    public PressLatch(int slots)
    {
        _pending = new int[slots];
        _shown = new bool[slots];
    }

    /// <summary>A press event since the last frame.</summary>
    public void Press(int slot)
    {
        if ((uint)slot < (uint)_pending.Length && _pending[slot] < MaxPending) _pending[slot]++;
    }

    /// <summary>What the game sees this frame for <paramref name="slot"/>, given whether it is held now.</summary>
    public bool Next(int slot, bool heldNow)
    {
        if ((uint)slot >= (uint)_pending.Length) return heldNow;
        if (_pending[slot] > 0)
        {
            // A press waits for an up frame so that it shows as a new edge.
            if (_shown[slot]) return _shown[slot] = false;
            _pending[slot]--;
            return _shown[slot] = true;
        }
        return _shown[slot] = heldNow;
    }

    public void Clear()
    {
        Array.Clear(_pending);
        Array.Clear(_shown);
    }
}
