namespace Megastomp.Game;

/// <summary>
/// How well the level camera shows the monster, frame by frame, from the camera the player sees:
/// a frame hides the monster when fewer than half of its body points (head, chest, hips, hands,
/// feet) can be seen past what is drawn opaque (an occluder faded at least halfway counts as
/// see-through); a frame is steep when the view looks down more than <see cref="SteepPitch"/> degrees.
/// </summary>
public sealed class CameraWatch
{
    public const float SteepPitch = 55f;
    /// <summary>Fade from which an occluder counts as see-through.</summary>
    public const float SeeThroughFade = 0.5f;

    readonly SightLines _lines = new();
    readonly Vector3[] _points = new Vector3[OccluderFader.MaxPoints];
    static readonly Func<MeshRenderer, bool> Faded = r => r.Fade >= SeeThroughFade;
    int _hiddenRun;
    double _hiddenRunSeconds;

    public int Frames { get; private set; }
    public int HiddenFrames { get; private set; }
    public int SteepFrames { get; private set; }
    public double LongestHiddenSeconds { get; private set; }
    /// <summary>Whether the last watched frame hid the monster.</summary>
    public bool LastHidden { get; private set; }

    public double HiddenFraction => Frames == 0 ? 0 : (double)HiddenFrames / Frames;
    public double SteepFraction => Frames == 0 ? 0 : (double)SteepFrames / Frames;

    /// <summary>Looks at one frame of <paramref name="rt"/>: nothing when no level camera follows a monster.</summary>
    public void Watch(Runtime rt, float frameSeconds)
    {
        var cam = ThirdPersonCamera.Instance;
        if (cam is null || cam.Target is not { } target || !target.GameObject.ActiveInHierarchy || !target.GameObject.CompareTag(Tags.Player)) return;
        var eye = cam.Transform.Position;
        int n = OccluderFader.BodyPoints(target, cam.Focus, _points);
        var points = new ReadOnlySpan<Vector3>(_points, 0, n);
        _lines.Gather(rt.Draw, eye, points, target);
        int seen = _lines.CountSeen(points, Faded);
        Frames++;
        LastHidden = seen * 2 < n;
        if (LastHidden)
        {
            HiddenFrames++;
            _hiddenRun++;
            _hiddenRunSeconds += frameSeconds;
            LongestHiddenSeconds = Math.Max(LongestHiddenSeconds, _hiddenRunSeconds);
        }
        else { _hiddenRun = 0; _hiddenRunSeconds = 0; }
        float pitch = MathF.Asin(Math.Clamp(-cam.Transform.Forward.Y, -1f, 1f)) * Mathf.Rad2Deg;
        if (pitch > SteepPitch) SteepFrames++;
    }
}
