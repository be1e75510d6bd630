namespace Paintrail.Engine;

/// <summary>
/// The scene's clock. Frame time is the real elapsed time times the time scale; inside physics-step and overlap
/// callbacks it reads the physics step length. At time scale 0 no physics steps run.
/// </summary>
public sealed class SceneTime
{
    private float _frameTime;
    private float _accumulator;

    private float _fixedStep = 0.02f;
    private float _timeScale = 1f;

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedStep
    {
        get => _fixedStep;
        set => _fixedStep = value > 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A physics step lasts a positive number of seconds.");
    }

    /// <summary>At most this many physics steps per frame, so that a stall does not spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>1 runs at the real pace, 0 stops the game's time; a negative scale would run the timers backwards.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is 0 or more.");
    }
    /// <summary>Scaled seconds since the scene's first frame.</summary>
    public float Elapsed { get; private set; }
    /// <summary>Unscaled seconds since the scene's first frame.</summary>
    public float RealElapsed { get; private set; }
    public float UnscaledFrameTime { get; private set; }
    internal bool InPhysicsStep { get; set; }

    /// <summary>How far the clock has gone from the last physics step towards the next, from 0 to 1.</summary>
    public float StepFraction => Math.Clamp(_accumulator / FixedStep, 0f, 1f);

    /// <summary>The frame time; the step length inside physics-step and overlap callbacks.</summary>
    public float FrameTime => InPhysicsStep ? FixedStep : _frameTime;

    internal void BeginFrame(float elapsed)
    {
        if (elapsed < 0 || float.IsNaN(elapsed)) elapsed = 0;
        UnscaledFrameTime = elapsed;
        RealElapsed += elapsed;
        _frameTime = elapsed * TimeScale;
        Elapsed += _frameTime;
        _accumulator += _frameTime;
    }

    internal int TakePhysicsSteps()
    {
        if (TimeScale <= 0) return 0;
        int n = 0;
        // A small tolerance keeps a 1/60 s frame from drifting a step late through float rounding.
        while (_accumulator >= FixedStep - 1e-6f && n < MaxStepsPerFrame)
        {
            _accumulator -= FixedStep;
            n++;
        }
        if (n == MaxStepsPerFrame && _accumulator > FixedStep) _accumulator = 0;
        return n;
    }

    internal void ResetAccumulator() => _accumulator = 0;
}
