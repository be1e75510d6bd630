using System.Numerics;

namespace Paintrail.Engine;

/// <summary>What a scene is given by its host: the store, the random source, the log and the platform services.</summary>
public sealed class SceneServices
{
    public required IPreferenceStore Prefs { get; init; }
    public GameRandom Random { get; init; } = new(0);
    public DiagnosticLog Log { get; init; } = new();
    public PlatformServices Platform { get; init; } = new();
    /// <summary>The player's key bindings; each scene works on its own copy. Null: the moves on their default keys.</summary>
    public InputMap? Controls { get; init; }
}

/// <summary>
/// A live scene: its objects, their callbacks in the order of the frame cycle, cloning, destroying, lookups,
/// the physics world and reloads. The content of a scene is built by code (the builder) and built again on reload.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _templates = new();
    // Each delay with the frame it was asked in: that frame's time had passed before the request.
    private readonly List<(SceneObject obj, float delay, long askedIn)> _delayedDestroys = new();
    private readonly HashSet<SceneObject> _destroyRequests = new();
    private readonly List<Component> _destroyComponentRequests = new();
    private readonly CallbackLists _callbacks = new();
    private readonly Action<Scene> _builder;
    private bool _loading;
    private bool _reloadRequested;
    private readonly List<Component> _pendingCreated = new();

    public Scene(SceneServices services, Action<Scene> builder)
    {
        Services = services;
        _builder = builder;
        Physics = new PhysicsWorld(this);
        Widgets = new WidgetSystem(this);
        Focus = new FocusNavigator(this);
        if (services.Controls != null) Input.Map = services.Controls.Copy();
        Load();
    }

    public SceneServices Services { get; }
    /// <summary>The store the scene reads and writes: the host's, or the one a reload put in its place.</summary>
    public IPreferenceStore Prefs => _prefsInstead ?? Services.Prefs;
    private IPreferenceStore? _prefsInstead, _prefsAtReload;
    public GameRandom Random => Services.Random;
    public DiagnosticLog Log => Services.Log;
    public PlatformServices Platform => Services.Platform;
    public SceneTime Time { get; } = new();
    public InputState Input { get; } = new();
    /// <summary>Measures label text for automatic fitting; a window sets the face it draws with.</summary>
    public ITextMeasure TextMeasure { get; set; } = FixedWidthMeasure.Instance;
    /// <summary>The widgets' layout, drawing order and pointer routing.</summary>
    public WidgetSystem Widgets { get; }
    /// <summary>Which button the keyboard and a gamepad work, and the menu it belongs to.</summary>
    public FocusNavigator Focus { get; }
    public PhysicsWorld Physics { get; private set; }
    /// <summary>Counts the changes to the tree that touch a widget or a canvas: the widgets' order is kept until it moves.</summary>
    internal int WidgetTreeVersion { get; private set; }

    /// <summary>
    /// A component came, went or changed activity: only a widget or a canvas can move the widgets' order. Counted
    /// in the walks that already visit every component of the objects changed.
    /// </summary>
    private void WidgetTreeChanged(Component c)
    {
        if (c is Widget or Canvas) WidgetTreeVersion++;
    }

    /// <summary>
    /// A scene shown under this one, which it runs itself (a recorded run under the bar that plays it): the window
    /// draws it first and this scene's widgets over it, and the run's report tells both.
    /// </summary>
    public Scene? Beneath { get; set; }

    /// <summary>Frames run since the scene was first built (reloads do not reset it).</summary>
    public long FrameCount { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;
    public IReadOnlyList<SceneObject> Templates => _templates;

    /// <summary>Every live object (active or not), parents first.</summary>
    public ObjectWalk AllObjects() => new(this, activeOnly: false);

    /// <summary>Every active object, parents first.</summary>
    public ObjectWalk ActiveObjects() => new(this, activeOnly: true);

    /// <summary>Every live component of the kind on an active object, enabled or not.</summary>
    public ComponentWalk<T> ActiveComponents<T>() where T : class => new(this);

    // Lookups, the renderer and the sound walk the tree several times a frame: a foreach over a walk allocates
    // nothing, its stack is one the scene keeps for the next walk (two, for a walk inside another).
    private Stack<SceneObject>? _spareStack, _spareStack2;

    internal Stack<SceneObject> RentWalkStack() =>
        Interlocked.Exchange(ref _spareStack, null) ?? Interlocked.Exchange(ref _spareStack2, null) ?? new Stack<SceneObject>();

    internal void ReturnWalkStack(Stack<SceneObject> stack)
    {
        stack.Clear();
        if (Interlocked.CompareExchange(ref _spareStack, stack, null) != null)
            Interlocked.CompareExchange(ref _spareStack2, stack, null);
    }

    // ----- building -----

    private void Load()
    {
        _loading = true;
        try
        {
            _builder(this);
        }
        finally
        {
            _loading = false;
        }
        RunPendingCreated();
    }

    /// <summary>Creates a live object at the root, or under a parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent != null && parent.IsTemplate)
            throw new InvalidOperationException("use CreateTemplate for objects inside a template");
        var o = new SceneObject(this, name, false);
        if (parent == null) _roots.Add(o);
        else parent.AddChildRaw(o);
        return o;
    }

    /// <summary>Creates an object of a template graph, kept outside the live scene.</summary>
    public SceneObject CreateTemplate(string name, SceneObject? parent = null)
    {
        if (parent != null && !parent.IsTemplate)
            throw new InvalidOperationException("a template part needs a template parent");
        var o = new SceneObject(this, name, true);
        if (parent == null) _templates.Add(o);
        else parent.AddChildRaw(o);
        return o;
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    /// <summary>An object that belongs to no list yet (cloning places it).</summary>
    internal SceneObject CreateDetached(string name) => new(this, name, false);

    internal void OnComponentAdded(Component c)
    {
        if (c.Object.IsTemplate) return;
        WidgetTreeChanged(c);
        Physics.OnComponentAdded(c);
        _pendingCreated.Add(c);
        if (!_loading) RunPendingCreated();
    }

    private void RunPendingCreated()
    {
        while (_pendingCreated.Count > 0)
        {
            var batch = _pendingCreated.ToArray();
            _pendingCreated.Clear();
            foreach (var c in batch)
            {
                if (c.Created || c.IsDestroyed) continue;
                c.Created = true;
                _callbacks.Created(c);
                Invoke(c, static x => x.OnCreated());
                bool live = c.IsAttached && !c.IsDestroyed && c.Object.ActiveInHierarchy;
                _callbacks.SetLive(c, live);
                if (live) SafeActive(c, true);
            }
        }
    }

    internal void OnActiveChanged(SceneObject o)
    {
        if (o.IsTemplate) return;
        foreach (var d in o.SelfAndDescendants())
        {
            var a = d.ActiveInHierarchy;
            foreach (var c in d.Components)
            {
                WidgetTreeChanged(c);
                if (!c.Created || c.IsDestroyed) continue;
                _callbacks.SetLive(c, a);
                // While the content is built, an object's activity is part of what is built, not a change to it.
                if (!_loading) SafeActive(c, a);
            }
        }
    }

    private void SafeActive(Component c, bool active)
    {
        try { c.OnActiveChanged(active); }
        catch (Exception e) { Log.Fault(c, "active change", e); }
    }

    // ----- cloning -----

    /// <summary>Clones a template (or a live object) at its own position and rotation.</summary>
    public SceneObject Clone(SceneObject template) => Clone(template, null, null, null);

    public SceneObject Clone(SceneObject template, Vector3 position, float rotation = 0f) => Clone(template, position, rotation, null);

    public SceneObject Clone(SceneObject template, SceneObject parent) => Clone(template, null, null, parent);

    /// <summary>
    /// Copies the object graph with its components and their field values; references inside the graph point to the
    /// copy's own parts. The copy is named "&lt;name&gt;(Clone)" and its creation callbacks run before this returns.
    /// </summary>
    public SceneObject Clone(SceneObject template, Vector3? position, float? rotation, SceneObject? parent)
    {
        if (parent != null && parent.IsTemplate)
            throw new InvalidOperationException($"a copy is live and cannot go under the template '{parent.Name}'");
        var copy = Cloning.CopyGraph(this, template, out var newComponents);
        copy.Name = template.Name + "(Clone)";
        if (parent != null) parent.AddChildRaw(copy);
        else _roots.Add(copy);
        if (position.HasValue) copy.Position = position.Value;
        else if (parent == null && template.Parent != null && !template.IsTemplate) copy.Position = template.Position;
        if (rotation.HasValue) copy.Rotation = rotation.Value;
        foreach (var c in newComponents)
        {
            WidgetTreeChanged(c);
            Physics.OnComponentAdded(c);
        }
        _pendingCreated.AddRange(newComponents);
        // While the content is being built, a copy's creation waits with everything else's, so that it can find
        // the objects the builder makes after it.
        if (!_loading) RunPendingCreated();
        return copy;
    }

    // ----- destroying -----

    /// <summary>The object disappears at the end of the current frame; code in this frame still sees it.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.IsTemplate) return;
        _destroyRequests.Add(o);
    }

    /// <summary>Destroys the object after the given seconds of scaled time.</summary>
    public void Destroy(SceneObject? o, float delaySeconds)
    {
        if (o == null || o.IsDestroyed || o.IsTemplate) return;
        if (delaySeconds <= 0) { Destroy(o); return; }
        _delayedDestroys.Add((o, delaySeconds, IsRunningFrame ? FrameCount : -1));
    }

    /// <summary>The component goes at the end of the current frame; a template's parts stay, as templates do.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || !c.IsAttached || c.Object.IsTemplate) return;
        _destroyComponentRequests.Add(c);
    }

    private void ApplyDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, d, askedIn) = _delayedDestroys[i];
            if (askedIn != FrameCount) d -= Time.FrameTime;
            if (d <= 0 || o.IsDestroyed)
            {
                _delayedDestroys.RemoveAt(i);
                if (!o.IsDestroyed) _destroyRequests.Add(o);
            }
            else _delayedDestroys[i] = (o, d, askedIn);
        }
        if (_destroyComponentRequests.Count > 0)
        {
            var comps = _destroyComponentRequests.ToArray();
            _destroyComponentRequests.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
        if (_destroyRequests.Count == 0) return;
        var objs = _destroyRequests.ToArray();
        _destroyRequests.Clear();
        foreach (var o in objs) DestroyNow(o);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        var o = c.Object;
        if (c.Created) SafeActive(c, false);
        c.IsDestroyed = true;
        WidgetTreeChanged(c);
        _callbacks.SetLive(c, false);
        Physics.OnComponentRemoved(c);
        Invoke(c, static x => x.OnDestroyed());
        o.RemoveComponent(c);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var all = o.SelfAndDescendants().ToList();
        foreach (var d in all)
            foreach (var c in d.Components)
                if (c.Created && !c.IsDestroyed) SafeActive(c, false);
        foreach (var d in all)
        {
            d.IsDestroyed = true;
            foreach (var c in d.Components)
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                WidgetTreeChanged(c);
                _callbacks.SetLive(c, false);
                Physics.OnComponentRemoved(c);
                Invoke(c, static x => x.OnDestroyed());
            }
        }
        if (o.Parent != null) o.Parent.RemoveChildRaw(o);
        else _roots.Remove(o);
    }

    // ----- lookups -----

    /// <summary>An active object with this name, or none.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in ActiveObjects())
            if (string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
        return null;
    }

    /// <summary>An active object that carries the tag, or none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in ActiveObjects())
            if (string.Equals(o.Tag, tag, StringComparison.Ordinal)) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag) =>
        ActiveObjects().Where(o => string.Equals(o.Tag, tag, StringComparison.Ordinal)).ToList();

    /// <summary>The first active component of the kind in the scene, or none.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in ActiveComponents<T>()) return c;
        return null;
    }

    // ----- reload -----

    /// <summary>Discards every object not kept and builds the content anew, after the current frame.</summary>
    public void RequestReload() => _reloadRequested = true;

    /// <summary>
    /// Like <see cref="RequestReload"/>, for a build that opens something of its own: the new build draws from
    /// the request's seed, and the builder and whoever keeps the builds as runs read the request in
    /// <see cref="Opening"/>.
    /// </summary>
    public void RequestReload(ReloadRequest request)
    {
        _request = request;
        _reloadRequested = true;
    }

    /// <summary>What the build in hand was asked to open; null for an ordinary build, which opens what it always does.</summary>
    public ReloadRequest? Opening { get; private set; }
    private ReloadRequest? _request;

    /// <summary>
    /// Like <see cref="RequestReload"/>, and from the new build on the scene reads and writes
    /// <paramref name="prefs"/> in place of the host's store (null: the host's again). A demo plays on a store of
    /// its own this way and leaves the player's as it was; the switch falls between two builds, so that nothing of
    /// the build before writes to the new store and nothing of the new one to the old.
    /// </summary>
    public void RequestReloadOn(IPreferenceStore? prefs)
    {
        _prefsAtReload = prefs;
        _reloadRequested = true;
    }

    /// <summary>The object (a root) survives reloads.</summary>
    public void KeepAcrossReloads(SceneObject o)
    {
        if (o.Parent != null) o.SetParent(null);
        o.KeptAcrossReloads = true;
    }

    private void Reload()
    {
        _reloadRequested = false;
        foreach (var r in _roots.ToList())
            if (!r.KeptAcrossReloads) DestroyNow(r);
        _templates.Clear();
        _delayedDestroys.Clear();
        _destroyRequests.Clear();
        Time.TimeScale = 1f;
        Time.ResetAccumulator();
        _prefsInstead = _prefsAtReload;
        // Each build draws from a seed of its own, taken from the source, so that what happens from a reload on
        // can be played again from a fresh scene: the same stored values, this seed, and the input that followed.
        // A build asked for with a seed (one every player shares) draws from that one.
        Opening = _request;
        _request = null;
        Random.Reseed(Opening?.Seed ?? Random.Range(int.MinValue, int.MaxValue));
        Rebuilding?.Invoke(this);
        Load();
    }

    /// <summary>A reload has taken the old content away and is about to build the new, on a fresh seed.</summary>
    public event Action<Scene>? Rebuilding;

    // ----- the frame -----

    /// <summary>
    /// Runs one frame of <paramref name="elapsedSeconds"/> real time: the physics steps it owes, each with its
    /// physics-step callbacks, the world step and the overlap events; then the input of the frame (widgets);
    /// then the per-frame callbacks; then the destroy requests; then a requested reload.
    /// </summary>
    public void Frame(float elapsedSeconds)
    {
        if (IsRunningFrame) throw new InvalidOperationException("a frame cannot run inside another frame");
        IsRunningFrame = true;
        try { RunFrame(elapsedSeconds); }
        finally { IsRunningFrame = false; }
    }

    /// <summary>True from the start of a frame to its end (callbacks, destroys and a reload included).</summary>
    public bool IsRunningFrame { get; private set; }

    private void RunFrame(float elapsedSeconds)
    {
        FrameCount++;
        Time.BeginFrame(elapsedSeconds);
        RunFirstFrames();

        int steps = Time.TakePhysicsSteps();
        for (int s = 0; s < steps; s++)
        {
            Time.InPhysicsStep = true;
            try
            {
                ForEachLive(Callbacks.PhysicsStep, static c => c.OnPhysicsStep());
                Physics.Step(Time.FixedStep);
            }
            finally { Time.InPhysicsStep = false; }
        }

        Widgets.DispatchInput();
        Focus.DispatchInput();

        RunFirstFrames();
        ForEachLive(Callbacks.Frame, static c => c.OnFrame());

        ApplyDestroys();
        Input.EndFrame();
        if (_reloadRequested) Reload();
    }

    private void RunFirstFrames()
    {
        var waiting = _callbacks.Snapshot(Callbacks.FirstFrame);
        foreach (var c in waiting)
        {
            if (c.Started || !c.Live || !c.Enabled) continue;
            c.Started = true;
            _callbacks.Started(c);
            if ((c.Hears & Callbacks.FirstFrame) != 0) Invoke(c, static x => x.OnFirstFrame());
        }
        _callbacks.Release(waiting.Length);
    }

    private void ForEachLive(Callbacks kind, Action<Component> call)
    {
        // A component that stops being live or is disabled during the phase misses the rest of it; one that becomes
        // live waits for the next phase, as one started during it does.
        var listed = _callbacks.Snapshot(kind);
        foreach (var c in listed)
            if (c.Live && c.Enabled) Invoke(c, call);
        _callbacks.Release(listed.Length);
    }

    /// <summary>
    /// Delivers an overlap event to one object's components that hear overlaps, <paramref name="hearing"/>, in the
    /// object's order (called by the physics world).
    /// </summary>
    internal void DeliverOverlap(SceneObject target, Component[] hearing, Collider other, OverlapPhase phase)
    {
        if (target.IsDestroyed) return;
        // A stop may still reach an object that was just deactivated; starts and keeps need it active.
        if (phase != OverlapPhase.Stop && !target.ActiveInHierarchy) return;
        // Called for every pair in every step: no copies and no closures. Components go away only at the end of
        // the frame, and one added under a callback comes in a new list: it waits for the next step.
        // Overlaps are heard inside the physics step, where the frame time reads the step length.
        bool inStep = Time.InPhysicsStep;
        Time.InPhysicsStep = true;
        foreach (var c in hearing)
        {
            if (c.IsDestroyed || !c.Enabled || !c.Created || (c.Hears & Callbacks.Overlap) == 0) continue;
            try
            {
                switch (phase)
                {
                    case OverlapPhase.Start: c.OnOverlapStart(other); break;
                    case OverlapPhase.Keep: c.OnOverlapKeep(other); break;
                    default: c.OnOverlapStop(other); break;
                }
            }
            catch (Exception e) { Log.Fault(c, "callback", e); }
        }
        Time.InPhysicsStep = inStep;
    }

    /// <summary>A fault inside one callback ends that callback only: it is logged and the frame goes on.</summary>
    private void Invoke(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Fault(c, "callback", e); }
    }
}

public enum OverlapPhase { Start, Keep, Stop }

/// <summary>
/// A build asked to open something of its own: a level by its number, or a level from elsewhere by its name, on a
/// seed when the build must draw from one every player shares (else a fresh one, as every reload draws).
/// </summary>
/// <paramref name="Board"/> is the leaderboard board its scores go to, when not the game's own.
public sealed record ReloadRequest(int? Seed = null, int? Level = null, string? Named = null, string? Board = null);
