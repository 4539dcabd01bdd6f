using System.Text.Json;

namespace Megastomp.Game;

/// <summary>
/// Watches a run for the two ways rubble spoils play: a monster that cannot move although the player
/// pushes the stick (<see cref="StuckSeconds"/>: game time in play with movement held and the monster
/// slower than a tenth of its walking speed), and piles that stay tall (<see cref="TallestSettled"/>: the
/// highest rubble of any break 10 s after it, as a share of the monster's height). Fed once a frame.
/// </summary>
public sealed class RubbleGauge
{
    /// <summary>Stillness is judged over windows this long, so frames without a physics step do not count as stuck.</summary>
    public const float Window = 0.2f;
    /// <summary>Seconds after a break at which its pile is measured.</summary>
    public const float SettleSeconds = 10f;

    readonly Runtime _rt;
    ThirdPersonController? _monster;
    DebrisWorld? _debris;
    int _lookup;
    int _measured;

    // The window being watched: where it started, how long input was held throughout.
    Vector3 _from;
    float _held, _path;
    bool _open;
    float _stretch;

    public RubbleGauge(Runtime runtime) => _rt = runtime;

    public float StuckSeconds { get; private set; }
    /// <summary>Longest unbroken stretch of being stuck.</summary>
    public float LongestStuck { get; private set; }
    /// <summary>Highest settled pile so far, as a share of the monster's height; null before any pile was measured.</summary>
    public float? TallestSettled { get; private set; }
    public int PilesMeasured { get; private set; }

    public void Frame()
    {
        Find();
        WatchStuck();
        WatchPiles();
    }

    void Find()
    {
        if (_monster is { IsAlive: true } && _monster.GameObject.ActiveInHierarchy && _debris is { IsAlive: true }) return;
        if (_lookup-- > 0) return;
        _lookup = 30;
        if (_monster is not { IsAlive: true } || !_monster.GameObject.ActiveInHierarchy)
        {
            _monster = _rt.Scenes.FindWithTag(Tags.Player)?.GetComponent<ThirdPersonController>();
            _open = false;
        }
        if (_debris is not { IsAlive: true })
        {
            _debris = _rt.Scenes.FindObjectOfType<DebrisWorld>();
            _measured = 0;
        }
    }

    void WatchStuck()
    {
        var m = _monster;
        float dt = _rt.Clock.DeltaTime;
        bool pushing = m is { IsAlive: true, Enabled: true } && m.GameObject.ActiveInHierarchy && !m.LockMovement && m.IsMoving && dt > 0f && InPlay();
        if (!pushing)
        {
            _open = false;
            if (dt > 0f) _stretch = 0f;
            return;
        }
        var at = m!.Transform.Position;
        if (!_open)
        {
            _open = true;
            _from = at;
            _held = 0f;
            _path = 0f;
            return;
        }
        // Its speed is the ground it covers, frame by frame: going back and forth is moving.
        var step = at - _from;
        step.Y = 0;
        _path += step.Length();
        _from = at;
        _held += dt;
        if (_held < Window) return;
        if (_path / _held < m.WalkSpeed * 0.1f)
        {
            StuckSeconds += _held;
            _stretch += _held;
            LongestStuck = MathF.Max(LongestStuck, _stretch);
        }
        else _stretch = 0f;
        _held = 0f;
        _path = 0f;
    }

    /// <summary>The level is being played: no pause, end-of-level or loading panel stands over it.</summary>
    static bool InPlay()
    {
        if (ingamegui.instance is not { IsAlive: true } gui) return true;
        return !(gui.pause_panel is { ActiveInHierarchy: true } || gui.completepanel is { ActiveInHierarchy: true }
            || gui.failed_panel is { ActiveInHierarchy: true } || gui.loading_panel is { ActiveInHierarchy: true });
    }

    void WatchPiles()
    {
        var w = _debris;
        if (w is null || !w.IsAlive) return;
        double now = _rt.Clock.ScaledTime;
        float height = MonsterHeight();
        while (_measured < w.BreakCount && now - w.BreakTime(_measured) >= SettleSeconds)
        {
            float share = w.HighestTop(_measured) / height;
            TallestSettled = MathF.Max(TallestSettled ?? 0f, share);
            PilesMeasured++;
            _measured++;
        }
    }

    float MonsterHeight()
    {
        if (_monster is { IsAlive: true } m && m.GetComponent<CapsuleCollider>() is { } c)
            return MathF.Max(1f, c.Height * m.Transform.LossyScale.Y);
        return 10f;
    }

    /// <summary>Writes <c>stuck_seconds</c>, <c>stuck_longest_s</c> and the <c>rubble</c> object.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteNumber("stuck_seconds", Math.Round(StuckSeconds, 2));
        w.WriteNumber("stuck_longest_s", Math.Round(LongestStuck, 2));
        w.WriteStartObject("rubble");
        if (TallestSettled is float t) w.WriteNumber("tallest_settled", Math.Round(t, 3));
        else w.WriteNull("tallest_settled");
        w.WriteNumber("piles_measured", PilesMeasured);
        w.WriteEndObject();
    }
}
