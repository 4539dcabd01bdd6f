using Megastomp.Engine;
using Raylib_cs;
using EColor = Megastomp.Engine.Color;

namespace Megastomp.Desktop.Rendering;

/// <summary>Effects drawn through raylib's immediate batch, after the solid scene, unlit and blended.</summary>
internal sealed class EffectCanvas : IEffectCanvas
{
    Vector3 _right = Vector3.UnitX, _up = Vector3.UnitY;

    public Vector3 CameraPosition { get; private set; }

    public void Begin(in Matrix4x4 view, Vector3 cameraPosition)
    {
        CameraPosition = cameraPosition;
        _right = Vector3.Normalize(new Vector3(view.M11, view.M21, view.M31));
        _up = Vector3.Normalize(new Vector3(view.M12, view.M22, view.M32));
    }

    public void Billboard(Vector3 center, float size, EColor color)
    {
        if (!(size > 0) || color.A <= 0f) return;
        var r = _right * (size * 0.5f);
        var u = _up * (size * 0.5f);
        var c = SceneRenderer.ToRl(color);
        Raylib.DrawTriangle3D(center - r - u, center + r - u, center + r + u, c);
        Raylib.DrawTriangle3D(center - r - u, center + r + u, center - r + u, c);
    }

    public void Line(Vector3 from, Vector3 to, float width, EColor color)
    {
        if (!(width > 0) || color.A <= 0f) return;
        var d = to - from;
        var toEye = CameraPosition - (from + to) * 0.5f;
        var side = Vector3.Cross(d, toEye);
        if (side.LengthSquared() < 1e-12f) side = _right;
        side = Vector3.Normalize(side) * (width * 0.5f);
        var c = SceneRenderer.ToRl(color);
        Raylib.DrawTriangle3D(from - side, to - side, to + side, c);
        Raylib.DrawTriangle3D(from - side, to + side, from + side, c);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, EColor color)
    {
        if (color.A <= 0f) return;
        Raylib.DrawTriangle3D(a, b, c, SceneRenderer.ToRl(color));
    }
}
