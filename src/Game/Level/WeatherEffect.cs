/*
 * Simulates and draws weather that stays around the camera. OnEnable sizes and scatters the
 * particles, LateUpdate follows the camera, moves them and wraps them into the box, and
 * DrawEffects renders them from the same arrays. Crows are the exception: their stored positions
 * go unused, and DrawFlock computes each bird from the clock, its index and its seed.
 */
namespace Megastomp.Game;

public enum WeatherKind { Rain, RainSnow, Dust, Crows, CrowsNight }

/// <summary>
/// Weather around the camera: rain streaks, snow with sleet, blowing dust, or a flock of crows circling
/// overhead. Particles live in a box that follows the camera and wrap round it, so none is ever made
/// or dropped; they move on real time, so the weather goes on behind a pause.
/// </summary>
public sealed class WeatherEffect : Component, IEffectDrawer
{
    public WeatherKind Kind;
    public float Radius = 32f;
    public float Height = 26f;

    /// <summary>
    /// Parallel to _seed: index i is one particle in both. The seed stays fixed in 0 to 1 and
    /// varies speed, phase or size.
    /// </summary>
    Vector3[] _p = [];
    float[] _seed = [];
    Vector3 _eye;
    /// <summary>
    /// Last usable horizontal heading of the camera, unit length; the flock is centred along it.
    /// </summary>
    Vector3 _ahead = Vector3.UnitZ;
    float _time;
    Transform? _camera;

    public int Count => _p.Length;

    /// <summary>
    /// Read only in OnEnable, so Kind has to be set before the component is enabled for the count
    /// to match it.
    /// </summary>
    int Wanted => Kind switch
    {
        WeatherKind.Rain => 900,
        WeatherKind.RainSnow => 700,
        WeatherKind.Dust => 240,
        _ => 16,
    };

    protected override void OnEnable()
    {
        _camera = Camera.Main?.Transform;
        _eye = _camera?.Position ?? Transform.Position;
        int n = Wanted;
        // Arrays of the right length are reused; the loop below refills every entry either way.
        if (_p.Length != n)
        {
            _p = new Vector3[n];
            _seed = new float[n];
        }
        var rng = new System.Random(4099 + (int)Kind);
        for (int i = 0; i < n; i++)
        {
            _seed[i] = (float)rng.NextDouble();
            _p[i] = _eye + new Vector3(((float)rng.NextDouble() * 2 - 1) * Radius, ((float)rng.NextDouble() - 0.5f) * Height,
                ((float)rng.NextDouble() * 2 - 1) * Radius);
        }
    }

    protected override void LateUpdate()
    {
        // The cap keeps a long frame from carrying a particle past the box: rain at 42 units a
        // second moves at most 4.2, well under the default height of 26, so one wrap is enough.
        float dt = Math.Min(Time.UnscaledDeltaTime, 0.1f);
        _time += dt;
        if (_camera is null || !_camera.GameObject.IsAlive) _camera = Camera.Main?.Transform;
        if (_camera is not null)
        {
            _eye = _camera.Position;
            var f = _camera.Forward;
            // Looking almost straight up or down leaves no horizontal part to normalize, so the
            // previous heading is kept.
            if (f.X * f.X + f.Z * f.Z > 1e-4f) _ahead = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        }
        if (Kind is WeatherKind.Crows or WeatherKind.CrowsNight) return; // the flock is placed when drawn
        float half = Height * 0.5f;
        for (int i = 0; i < _p.Length; i++)
        {
            ref var p = ref _p[i];
            float s = _seed[i];
            p += Velocity(i, s) * dt;
            float dx = p.X - _eye.X, dz = p.Z - _eye.Z;
            // Leaving one side re-enters at the opposite one: with Radius 32, an offset of 33
            // becomes -31.
            if (dx > Radius) p.X -= 2 * Radius; else if (dx < -Radius) p.X += 2 * Radius;
            if (dz > Radius) p.Z -= 2 * Radius; else if (dz < -Radius) p.Z += 2 * Radius;
            float dy = p.Y - _eye.Y;
            if (dy < -half) p.Y += Height; else if (dy > half) p.Y -= Height;
        }
    }

    Vector3 Velocity(int i, float s) => Kind switch
    {
        WeatherKind.Rain => new Vector3(2.5f, -34f - 8f * s, 1.2f),
        WeatherKind.RainSnow when i % 4 == 0 => new Vector3(1.5f, -22f - 6f * s, 0.8f),
        WeatherKind.RainSnow => new Vector3(0.9f + MathF.Sin(_time * 1.3f + s * 20f) * 0.9f, -2.2f - 1.4f * s, 0.4f + MathF.Cos(_time + s * 9f) * 0.6f),
        _ => new Vector3(7f + 3f * s, 0.4f * MathF.Sin(_time * 2f + s * 30f), 2.5f),
    };

    /// <summary>Nothing is drawn right at the lens, where one drop would cover the screen.</summary>
    bool AtLens(Vector3 p) => Vector3.DistanceSquared(p, _eye) < 9f;

    public void DrawEffects(IEffectCanvas canvas)
    {
        switch (Kind)
        {
            case WeatherKind.Rain:
                for (int i = 0; i < _p.Length; i++)
                    if (!AtLens(_p[i])) canvas.Line(_p[i], _p[i] + new Vector3(0.08f, 1.1f, 0.04f), 0.045f, new Color(0.78f, 0.82f, 0.92f, 0.42f));
                break;
            case WeatherKind.RainSnow:
                for (int i = 0; i < _p.Length; i++)
                {
                    if (AtLens(_p[i])) continue;
                    if (i % 4 == 0) canvas.Line(_p[i], _p[i] + new Vector3(0.05f, 0.8f, 0.03f), 0.035f, new Color(0.85f, 0.88f, 0.95f, 0.35f));
                    else canvas.Billboard(_p[i], 0.16f + 0.12f * _seed[i], new Color(1f, 1f, 1f, 0.9f));
                }
                break;
            case WeatherKind.Dust:
                // Near the ground only, large and faint.
                for (int i = 0; i < _p.Length; i++)
                {
                    var p = _p[i];
                    // Squeezes the box's height into its lower part for drawing only. With Height
                    // 26, offsets of -13 to 13 from the eye become -12.5 to -3.4, while the stored
                    // position still wraps over the full box.
                    float low = _eye.Y - Height * 0.5f + 0.5f + (p.Y - _eye.Y + Height * 0.5f) * 0.35f;
                    var at = new Vector3(p.X, low, p.Z);
                    if (!AtLens(at)) canvas.Billboard(at, 0.25f + 0.6f * _seed[i], new Color(0.66f, 0.56f, 0.42f, 0.16f));
                }
                break;
            default:
                DrawFlock(canvas, Kind == WeatherKind.CrowsNight ? new Color(0.02f, 0.02f, 0.05f, 1f) : new Color(0.07f, 0.07f, 0.08f, 1f));
                break;
        }
    }

    /// <summary>The flock circles a point ahead of the camera, each bird on its own ring, flapping.</summary>
    void DrawFlock(IEffectCanvas canvas, Color color)
    {
        var centre = _eye + _ahead * 34f + new Vector3(0, 9f, 0);
        for (int i = 0; i < _p.Length; i++)
        {
            float s = _seed[i];
            float ring = 8f + 10f * s;
            // The seed sets the turning speed, 0.35 to 0.5 radians a second, and the index spreads
            // the starting angles around the ring.
            float a = _time * (0.35f + 0.15f * s) + i * 0.55f;
            var pos = centre + new Vector3(MathF.Cos(a) * ring, 3f * MathF.Sin(_time * 0.7f + s * 10f), MathF.Sin(a) * ring);
            // Tangent of the circle at angle a, in the direction of growing a, so each bird faces
            // the way it flies.
            var fwd = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
            var side = new Vector3(fwd.Z, 0, -fwd.X);
            // Only the wing tips take this offset, up to 0.6 above or below the body, which makes
            // the wings beat.
            float flap = MathF.Sin(_time * 9f + s * 17f) * 0.6f;
            var up = Vector3.UnitY;
            var tipL = pos + side * 1.1f + up * flap;
            var tipR = pos - side * 1.1f + up * flap;
            canvas.Triangle(pos + fwd * 0.5f, pos - fwd * 0.35f, tipL, color);
            canvas.Triangle(pos + fwd * 0.5f, tipR, pos - fwd * 0.35f, color);
            // The tail, a small triangle widening behind the body.
            canvas.Triangle(pos - fwd * 0.2f, pos - fwd * 0.8f + side * 0.2f, pos - fwd * 0.8f - side * 0.2f, color);
        }
    }
}
