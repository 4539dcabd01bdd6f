namespace Megastomp.Game.Content;

/// <summary>
/// Where a widget sits on its parent: the anchor point on the parent (0 to 1 across and down), the
/// offset from that point, and the size, in 1280×720 reference units. Reads as
/// <c>Placement.Centre(0, 124).Sized(240, 72)</c>.
/// </summary>
public readonly record struct Placement(Vector2 Anchor, Vector2 Offset, Vector2 Size)
{
    public static Placement At(float ax, float ay, float x, float y) => new(new Vector2(ax, ay), new Vector2(x, y), Vector2.Zero);
    public static Placement TopLeft(float x, float y) => At(0, 0, x, y);
    public static Placement Top(float x, float y) => At(0.5f, 0, x, y);
    public static Placement TopRight(float x, float y) => At(1, 0, x, y);
    public static Placement Left(float x, float y) => At(0, 0.5f, x, y);
    public static Placement Centre(float x, float y) => At(0.5f, 0.5f, x, y);
    public static Placement Right(float x, float y) => At(1, 0.5f, x, y);
    public static Placement BottomLeft(float x, float y) => At(0, 1, x, y);
    public static Placement Bottom(float x, float y) => At(0.5f, 1, x, y);
    public static Placement BottomRight(float x, float y) => At(1, 1, x, y);

    public Placement Sized(float width, float height) => this with { Size = new Vector2(width, height) };
    public Placement Sized(float side) => Sized(side, side);

    public void ApplyTo(Widget w)
    {
        w.Anchor(Anchor.X, Anchor.Y);
        w.Place(Offset.X, Offset.Y, Size.X, Size.Y);
    }
}
