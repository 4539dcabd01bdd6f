namespace Megastomp.Engine.UI;

/// <summary>What an <see cref="IconShape"/> draws.</summary>
public enum IconOp { Rect, Rounded, Turned, Tri, Circle, Ring, Line, Ellipse }

/// <summary>A length in an icon: <c>H·h + T·t</c>, h half the icon's size and t its stroke width.</summary>
public readonly record struct IconLength(float H, float T = 0)
{
    public float Of(float h, float t) => H * h + T * t;
    public static implicit operator IconLength(float h) => new(h);
}

/// <summary>A point relative to the icon's centre, each coordinate an <see cref="IconLength"/>.</summary>
public readonly record struct IconPoint(IconLength X, IconLength Y)
{
    public Vector2 Of(Vector2 centre, float h, float t) => centre + new Vector2(X.Of(h, t), Y.Of(h, t));
    public static implicit operator IconPoint((float X, float Y) p) => new(p.X, p.Y);
}

/// <summary>
/// One shape of an icon, which the game describes and the interface renderer draws in the widget's icon
/// colour (times <see cref="Dim"/>). Rect/Rounded: corner <see cref="A"/>, size <see cref="B"/>. Turned:
/// a rectangle of size B centred on A, turned by <see cref="From"/> degrees. Tri: A, B, C. Circle: centre
/// A, radius R. Ring: centre A, radii R to R2, angles From to To. Line: A to B, width R. Ellipse: centre
/// A, radii R and R2. Winding is free.
/// </summary>
public sealed record IconShape(IconOp Op, IconPoint A, IconPoint B = default, IconPoint C = default,
    IconLength R = default, IconLength R2 = default, float Roundness = 0, float From = 0, float To = 360,
    int Segments = 24, float Dim = 1)
{
    public static IconShape Rect(IconPoint at, IconPoint size, float dim = 1) => new(IconOp.Rect, at, size, Dim: dim);
    public static IconShape Rounded(IconPoint at, IconPoint size, float roundness, int segments = 4) =>
        new(IconOp.Rounded, at, size, Roundness: roundness, Segments: segments);
    public static IconShape Turned(IconPoint centre, IconPoint size, float degrees) => new(IconOp.Turned, centre, size, From: degrees);
    public static IconShape Tri(IconPoint a, IconPoint b, IconPoint c, float dim = 1) => new(IconOp.Tri, a, b, c, Dim: dim);
    public static IconShape Circle(IconPoint at, IconLength r, float dim = 1) => new(IconOp.Circle, at, R: r, Dim: dim);
    public static IconShape Ring(IconPoint at, IconLength inner, IconLength outer, float from = 0, float to = 360, int segments = 32, float dim = 1) =>
        new(IconOp.Ring, at, R: inner, R2: outer, From: from, To: to, Segments: segments, Dim: dim);
    public static IconShape Line(IconPoint a, IconPoint b, float stroke) => new(IconOp.Line, a, b, R: new IconLength(0, stroke));
    public static IconShape Ellipse(IconPoint at, float rx, float ry) => new(IconOp.Ellipse, at, R: rx, R2: ry);
}
