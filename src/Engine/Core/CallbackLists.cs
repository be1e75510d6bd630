namespace Paintrail.Engine;

/// <summary>The callbacks a kind of component overrides; the scene lists a component only for those.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    PhysicsStep = 4,
    Overlap = 8,
}

/// <summary>
/// The live components of a scene by the callback they wait for: those still to have their first frame, and the
/// started ones that hear physics steps or frames. A component is live while it is created, not destroyed and on
/// an object active in the hierarchy; the scene tells the lists whenever that changes (a component created,
/// an object activated, deactivated, moved or destroyed), so that no phase of the frame walks the tree. Each list
/// keeps the order in which the components were created.
/// </summary>
internal sealed class CallbackLists
{
    private static readonly Dictionary<Type, Callbacks> KindCache = new();

    private readonly List<Component> _starting = new();
    private readonly List<Component> _steps = new();
    private readonly List<Component> _frames = new();
    private Component[] _snapshot = new Component[64];
    private long _created;

    /// <summary>The callbacks the component's kind overrides, read from the methods its callbacks bind to.</summary>
    public static Callbacks Of(Component c)
    {
        var type = c.GetType();
        lock (KindCache)
        {
            if (KindCache.TryGetValue(type, out var kinds)) return kinds;
            static bool Own(Delegate d) => d.Method.DeclaringType != typeof(Component);
            kinds = Callbacks.None;
            if (Own(c.OnFirstFrame)) kinds |= Callbacks.FirstFrame;
            if (Own(c.OnFrame)) kinds |= Callbacks.Frame;
            if (Own(c.OnPhysicsStep)) kinds |= Callbacks.PhysicsStep;
            if (Own((Action<Collider>)c.OnOverlapStart) || Own((Action<Collider>)c.OnOverlapKeep) || Own((Action<Collider>)c.OnOverlapStop))
                kinds |= Callbacks.Overlap;
            KindCache[type] = kinds;
            return kinds;
        }
    }

    /// <summary>Gives a component just created its place in the order and its callback kinds.</summary>
    public void Created(Component c)
    {
        c.Sequence = ++_created;
        c.Hears = Of(c);
    }

    /// <summary>The component became live or stopped being live.</summary>
    public void SetLive(Component c, bool live)
    {
        if (c.Live == live) return;
        c.Live = live;
        if (live)
        {
            if (!c.Started) Insert(_starting, c);
            else ListStarted(c);
        }
        else
        {
            Remove(_starting, c);
            if ((c.Hears & Callbacks.PhysicsStep) != 0) Remove(_steps, c);
            if ((c.Hears & Callbacks.Frame) != 0) Remove(_frames, c);
        }
    }

    /// <summary>The component had its first frame: from now on it hears steps and frames.</summary>
    public void Started(Component c)
    {
        Remove(_starting, c);
        if (c.Live) ListStarted(c);
    }

    private void ListStarted(Component c)
    {
        if ((c.Hears & Callbacks.PhysicsStep) != 0) Insert(_steps, c);
        if ((c.Hears & Callbacks.Frame) != 0) Insert(_frames, c);
    }

    /// <summary>
    /// The components waiting for their first frame, steps or frames as they stand now. A component that becomes
    /// live while the phase runs waits for the next one; one that stops being live is passed over by the caller.
    /// </summary>
    public ReadOnlySpan<Component> Snapshot(Callbacks kind)
    {
        var list = kind switch
        {
            Callbacks.FirstFrame => _starting,
            Callbacks.PhysicsStep => _steps,
            _ => _frames,
        };
        if (_snapshot.Length < list.Count) _snapshot = new Component[Math.Max(list.Count, _snapshot.Length * 2)];
        list.CopyTo(_snapshot);
        return _snapshot.AsSpan(0, list.Count);
    }

    /// <summary>Lets go of the references a phase's snapshot held.</summary>
    public void Release(int count) => Array.Clear(_snapshot, 0, count);

    public int Count(Callbacks kind) => kind switch
    {
        Callbacks.FirstFrame => _starting.Count,
        Callbacks.PhysicsStep => _steps.Count,
        _ => _frames.Count,
    };

    // Components mostly arrive in the order they were made, so an insertion is nearly always an append.
    private static void Insert(List<Component> list, Component c)
    {
        if (list.Count == 0 || list[^1].Sequence < c.Sequence)
        {
            list.Add(c);
            return;
        }
        int i = Find(list, c.Sequence);
        if (i >= 0) return;
        list.Insert(~i, c);
    }

    private static void Remove(List<Component> list, Component c)
    {
        int i = Find(list, c.Sequence);
        if (i >= 0) list.RemoveAt(i);
    }

    private static int Find(List<Component> list, long sequence)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long s = list[mid].Sequence;
            if (s == sequence) return mid;
            if (s < sequence) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
