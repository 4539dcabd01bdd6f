namespace Megastomp.Engine;

/// <summary>
/// The frame clock. It advances once per frame, so every read within a frame agrees.
/// Time scale is one engine-wide value; the last writer wins.
/// </summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    public const int MaxFixedStepsPerFrame = 5;

    float _timeScale = 1f;
    double _fixedAccumulator;
    float _smoothDelta = 1f / 60f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : _timeScale;
    }

    /// <summary>Scaled time since start, in seconds.</summary>
    public double ScaledTime { get; private set; }
    /// <summary>Real time since start, in seconds.</summary>
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime => _smoothDelta;
    public int FrameCount { get; private set; }
    internal bool InFixedStep { get; set; }

    /// <summary>Starts a frame that covers <paramref name="realDelta"/> seconds of real time.</summary>
    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        RealTime += realDelta;
        ScaledTime += DeltaTime;
        _smoothDelta += (DeltaTime - _smoothDelta) * 0.2f;
        _fixedAccumulator += DeltaTime;
    }

    /// <summary>How many fixed steps this frame owes; debt beyond the cap is dropped.</summary>
    internal int TakeFixedSteps()
    {
        int steps = 0;
        while (_fixedAccumulator >= FixedStep && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= FixedStep;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= FixedStep) _fixedAccumulator = 0;
        return steps;
    }
}

/// <summary>Facade over the current runtime's clock.</summary>
public static class Time
{
    static Clock C => Runtime.Current.Clock;

    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Scaled frame time; inside a fixed step, the fixed step length.</summary>
    public static float DeltaTime => C.InFixedStep ? Clock.FixedStep * 1f : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float SmoothDeltaTime => C.SmoothDeltaTime;
    public static float FixedDeltaTime => Clock.FixedStep;
    public static int FrameCount => C.FrameCount;
    public static float Now => (float)C.ScaledTime;
    public static float RealtimeSinceStartup => (float)C.RealTime;
}
