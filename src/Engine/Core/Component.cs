using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// Behaviour attached to a scene object. The scene calls the overridable callbacks in the order of the frame cycle;
/// a fault in one of them is written to the diagnostic log and the frame goes on.
/// </summary>
/// <remarks>The annotation keeps every component's fields and constructor in a trimmed build: cloning reads them.</remarks>
[DynamicallyAccessedMembers(ClonedMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ClonedMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    private SceneObject? _object;

    /// <summary>The object this component sits on.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException("component is not attached");
    public Scene Scene => Object.Scene;
    public bool IsDestroyed { get; internal set; }
    private bool _enabled = true;

    /// <summary>A disabled component gets no frame, physics-step or overlap callbacks; a disabled collider leaves play at the next step.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object != null) OnEnabledChanged();
        }
    }

    internal bool Created;
    internal bool Started;
    // The scene's callback lists: the order of creation, whether it is live, and which callbacks it overrides.
    internal long Sequence;
    internal bool Live;
    internal Callbacks Hears;

    internal void Attach(SceneObject o) => _object = o;
    internal void Detach() => _object = null;
    internal bool IsAttached => _object != null;
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    // Shortcuts to what a component is given by its scene.
    protected SceneTime Time => Scene.Time;
    protected InputState Input => Scene.Input;
    protected IPreferenceStore Prefs => Scene.Prefs;
    protected GameRandom Random => Scene.Random;
    protected DiagnosticLog Log => Scene.Log;
    public Vector3 Position { get => Object.Position; set => Object.Position = value; }
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Runs when the object is created: while it is cloned, added to a live object, or the scene is loaded.</summary>
    public virtual void OnCreated() { }
    /// <summary>Runs once, before the first frame or physics-step callback.</summary>
    public virtual void OnFirstFrame() { }
    public virtual void OnFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnOverlapStart(Collider other) { }
    public virtual void OnOverlapKeep(Collider other) { }
    public virtual void OnOverlapStop(Collider other) { }
    /// <summary>Runs when the component or its object is destroyed.</summary>
    public virtual void OnDestroyed() { }

    /// <summary>
    /// Called on a fresh copy right after cloning copied the fields; engine components drop handles that
    /// belong to the original (physics fixtures, cached buffers) here.
    /// </summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>The object became active in the hierarchy, or inactive (including being destroyed).</summary>
    protected internal virtual void OnActiveChanged(bool active) { }

    /// <summary>The component was enabled or disabled.</summary>
    protected internal virtual void OnEnabledChanged() { }

    public override string ToString() => $"{GetType().Name} on {_object?.Name ?? "(none)"}";
}

/// <summary>The liveness test: a destroyed reference and a reference that was never set both count as none.</summary>
public static class Liveness
{
    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed && c.IsAttached && !c.Object.IsDestroyed;
    public static bool IsAlive(this SceneObject? o) => o is not null && !o.IsDestroyed;
}
