namespace Paintrail.Engine;

/// <summary>
/// What a window adds to a run: the player's input, the wall clock between frames, and the drawing. A run without
/// one is headless: it reads no input but its script's, and draws nothing.
/// </summary>
public interface IHostWindow
{
    /// <summary>The player closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Wall-clock seconds since the last frame, for a frame that follows the player rather than a script.</summary>
    float FrameSeconds { get; }

    /// <summary>
    /// Called before each frame once the script has set its input: the window's size always, and with
    /// <paramref name="live"/> the player's keys, pointer and stick too. True when the player touched anything
    /// since the last frame (a key, a mouse button, the pointer moved, the gamepad), looked for on the window itself
    /// whether or not the input is read.
    /// </summary>
    bool ReadInput(InputState input, bool live);

    /// <summary>
    /// Draws and shows the frame just run; with a path, also writes it as a PNG. <paramref name="timings"/> are
    /// the frames so far, for a readout of them.
    /// </summary>
    void Draw(Scene scene, string? screenshot, FrameTimings timings);

    /// <summary>A screenshot of the scene as it stands between frames (a script's shot).</summary>
    void Shot(Scene scene, string path);
}

/// <summary>Is handed the input of every frame before the frame runs: a recording, or the runs kept for a board.</summary>
public interface IInputCapture
{
    void Capture(InputState input);
}

/// <summary>
/// Runs a scene frame by frame, with or without a window: the fixed clock, the input script, the frame count and
/// the run's report. Tests and benchmarks run scenes through it headless; the desktop host hands it the window.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>One frame of the fixed clock: a scripted or counted run advances exactly this much each frame.</summary>
    public const float FrameTime = 1f / 60f;

    // A stall (a dragged window, a breakpoint) must not hand the game a huge frame.
    private const float LongestFrame = 0.1f;

    /// <summary>A scene on the services the caller made and keeps (the desktop host opens the player's files).</summary>
    public HeadlessHost(SceneServices services, Action<Scene> builder, IHostWindow? window = null)
        : this(new Scene(services, builder), window)
    {
    }

    /// <summary>A scene built by the caller, whose services it keeps (the desktop builds it while the window opens).</summary>
    public HeadlessHost(Scene scene, IHostWindow? window = null)
    {
        Window = window;
        Scene = scene;
        Timings = new FrameTimings(Counters);
    }

    public Scene Scene { get; }
    public IHostWindow? Window { get; }
    public IPreferenceStore Prefs => Scene.Prefs;

    /// <summary>
    /// The process's age and peak memory for the run's timings; without them the first frame is timed from the
    /// host's own start and no memory is told.
    /// </summary>
    public IProcessReadings? Process { get; init; }

    private readonly long _created = HostClock.Now;

    /// <summary>What the run's services stand on (the player's files of a run that is nobody's), closed with the host.</summary>
    public IDisposable? Owns { get; init; }

    /// <summary>
    /// Every frame runs on the fixed clock, script or none (a run with a frame count). A headless run always
    /// does: it has no wall clock to follow.
    /// </summary>
    public bool FixedClock { get; init; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>How long the frames took on the host's wall clock (the scene never sees these).</summary>
    public FrameTimings Timings { get; }

    /// <summary>
    /// What the host reads after every frame, to tell what the longest frames held; the compiler's and the
    /// collector's counts are there from the start, and a host adds its own (the store's commits, texture uploads).
    /// </summary>
    public FrameCounters Counters { get; } = new();
    private long[] _counted = [], _countedBefore = [];
    private long _lastFrameEnd;

    /// <summary>Keeps the input of every frame as a script that replays the run; null keeps nothing.</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>Keeps each build of the scene as a run a board can replay; null keeps none.</summary>
    public IInputCapture? Runs { get; set; }

    /// <summary>
    /// Sets the input of each frame in code, after the script has set its own (a bot at the controls); the
    /// window then reads no input of the player's. What it sets is recorded like the rest. Null: nothing does.
    /// </summary>
    public Action<Scene>? Driver { get; set; }

    /// <summary>
    /// Whether the driver is at the controls this frame; null: always, while there is one. A driver that is not
    /// driving is still called every frame, after the player's input has been read, to watch it (a demo that
    /// starts when nobody plays).
    /// </summary>
    public Func<bool>? Driving { get; set; }

    /// <summary>
    /// The player touched anything before this frame, read from the window even while a driver drives, or the
    /// script acted: a driver looks at it to know that somebody wants the controls.
    /// </summary>
    public bool PlayerStirred { get; private set; }

    /// <summary>
    /// A scene that has the window in place of the host's own (the player of a watched run), from the next frame
    /// until it is taken away again: it runs and is drawn, and hears the player's input, while the own scene stands
    /// still where it was. Nothing it runs is kept as a run for a board, and no driver plays it.
    /// </summary>
    public Scene? Covering
    {
        get => _covering;
        set
        {
            // What was held when the covering went is not pressed again in the scene that comes back.
            if (_covering != null && value == null) Scene.Input.Swallow();
            _covering = value;
        }
    }
    private Scene? _covering;

    /// <summary>
    /// Called before each frame, before anything of it: what the host's services do between frames (a run fetched
    /// from a board opens its player here). Null: nothing.
    /// </summary>
    public Action? BetweenFrames { get; set; }

    /// <summary>The scene the frames run now: the covering one, else the host's own.</summary>
    public Scene Live => _covering ?? Scene;

    /// <summary>The script being played, if any.</summary>
    public ScriptPlayer? Script { get; private set; }

    /// <summary>What the script named and the scene did not have; empty without a script.</summary>
    public IReadOnlyList<string> ScriptProblems => Script?.Problems ?? Array.Empty<string>();

    /// <summary>
    /// Plays <paramref name="commands"/> from the next frame on. A shot is taken through the window; headless,
    /// where nothing is drawn, it is passed over.
    /// </summary>
    public void Play(IReadOnlyList<ScriptCommand> commands) =>
        Script = new ScriptPlayer(commands, path => Window?.Shot(Live, path));

    /// <summary>Plays a script given as text (<paramref name="file"/> names it in errors).</summary>
    public void Play(string script, string file = "script") => Play(InputScript.Parse(script, file));

    /// <summary>One frame: the script's input, the window's, the scene's frame, and the drawing.</summary>
    public void Frame() => Step(null, null);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step(null, null);
    }

    /// <summary>
    /// Runs until <paramref name="frameLimit"/> frames have run, <paramref name="quit"/> says so after a frame, or
    /// the window closes. The last frame is drawn with <paramref name="screenshot"/>. False when the window was
    /// closed first.
    /// </summary>
    public bool RunUntil(long? frameLimit, Func<bool>? quit = null, string? screenshot = null)
    {
        if (Window == null && frameLimit == null)
            throw new InvalidOperationException("a headless run needs a frame count: nothing else would end it");
        Func<bool> stop = () => Frames == frameLimit || (quit?.Invoke() ?? false);
        while (Window is not { ShouldClose: true })
            if (Step(stop, screenshot)) return true;
        return false;
    }

    /// <summary>One frame; true when <paramref name="stop"/> ends the run with it.</summary>
    private bool Step(Func<bool>? stop, string? screenshot)
    {
        long start = HostClock.Now;
        if (_lastFrameEnd == 0) ReadCounters(ref _countedBefore);
        BetweenFrames?.Invoke();
        var scene = Live;
        bool own = scene == Scene;
        Script?.BeforeFrame(scene);
        bool onFixedClock = Window == null || FixedClock || Script is { Finished: false };
        // A counted run stays on the script's input to its last frame: a stick it set stays where it was put.
        // A driver at the controls takes the place of the player's hands.
        bool driving = own && Driver != null && (Driving?.Invoke() ?? true);
        bool live = !driving && (Script == null || (Script.Finished && !FixedClock));
        bool stirred = Script?.Acted ?? false;
        if (Window?.ReadInput(scene.Input, live) == true) stirred = true;
        PlayerStirred = stirred;
        if (own) Driver?.Invoke(Scene);
        Recorder?.Capture(scene.Input);
        if (own) Runs?.Capture(Scene.Input);
        long simulate = HostClock.Now;
        float seconds = onFixedClock ? FrameTime : MathF.Min(Window!.FrameSeconds, LongestFrame);
        // An ad on the screen runs on the host's time, which a paused game does not stop, and has the input first.
        if (own) Scene.Platform.Ads?.Overlay?.Advance(seconds, Scene.Input);
        scene.Frame(seconds);
        long simulated = HostClock.Now;
        Frames++;
        // Read after the frame's callbacks, which may have asked to quit, and before the drawing, which then
        // writes the last screenshot.
        bool stopped = stop?.Invoke() ?? false;
        Window?.Draw(scene, stopped ? screenshot : null, Timings);
        long end = HostClock.Now;
        // What the counters moved by since the last frame's end is what this frame held, as its time runs from there.
        ReadCounters(ref _counted);
        Span<long> held = stackalloc long[_counted.Length];
        for (int i = 0; i < held.Length; i++) held[i] = _counted[i] - (i < _countedBefore.Length ? _countedBefore[i] : 0);
        (_counted, _countedBefore) = (_countedBefore, _counted);
        // A frame lasts from the end of the one before (waits for the display included) to its own end.
        Timings.Add(HostClock.MsBetween(_lastFrameEnd == 0 ? start : _lastFrameEnd, end),
            HostClock.MsBetween(simulate, simulated), HostClock.MsBetween(simulated, end), Process?.SinceStartMs ?? HostClock.MsBetween(_created, end), held);
        _lastFrameEnd = end;
        return stopped;
    }

    private void ReadCounters(ref long[] into)
    {
        if (into.Length != Counters.Count) into = new long[Counters.Count];
        Counters.Read(into);
    }

    /// <summary>The facts of this run for its report.</summary>
    public RunReport.RunFacts Facts(string sceneName) =>
        new(sceneName, Scene.Random.Seed, Frames, ScriptProblems, Timings.Summary(Process?.PeakRssMb ?? 0));

    public void Dispose() => Owns?.Dispose();
}
