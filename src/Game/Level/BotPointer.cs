namespace Megastomp.Game;

/// <summary>
/// The bot's mouse. A click is a press on one frame and a release on the next at the same point; in a
/// window the desktop writes the real pointer into the input every frame, so the bot writes its own
/// over it on both frames, or the release would fall wherever the real pointer is.
/// </summary>
public sealed class BotPointer
{
    Vector2 _at;

    /// <summary>Moves the bot's pointer to <paramref name="screen"/> and presses the left button.</summary>
    public void Press(RawInput raw, Vector2 screen)
    {
        _at = screen;
        Put(raw, true);
    }

    /// <summary>Lets the button go where it was pressed.</summary>
    public void Release(RawInput raw) => Put(raw, false);

    void Put(RawInput raw, bool down)
    {
        raw.MousePosition = _at;
        raw.HasPointer = true;
        raw.MouseButtons[0] = down;
    }
}
