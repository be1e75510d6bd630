using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// A named thing in a scene: a transform, a tag, an active flag, children and components.
/// Templates are scene objects kept outside the live scene: they get no callbacks and no lookup finds them.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal SceneObject(Scene scene, string name, bool isTemplate)
    {
        Scene = scene;
        Name = name;
        IsTemplate = isTemplate;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    /// <summary>At most one tag; compared ordinally. Empty means untagged.</summary>
    public string Tag { get; set; } = "";
    public bool IsTemplate { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Kept when the scene is reloaded.</summary>
    public bool KeptAcrossReloads { get; internal set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Bumped whenever the world transform of this object or an ancestor is set by code (not by physics).</summary>
    internal int TransformVersion;

    /// <summary>The physics world's record of this object's body and colliders, when it has any.</summary>
    internal BodyRecord? PhysicsRecord;

    // Where the last physics step moved this object from, so that drawing can go between the last two steps.
    private Vector2 _stepFrom;
    private float _stepFromRotation;
    private long _steppedIn = -1;
    private int _steppedVersion;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, and not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Takes effect at once: an inactive object gets no callbacks and cannot be found.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Scene.OnActiveChanged(this);
    }

    // ----- transform -----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    /// <summary>Rotation about the axis perpendicular to the play field, in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent == null) return _localPosition;
            // Read many times a frame (by its own code, by the physics sync, by drawing) and set far less often.
            if ((_worldKnown & WorldParts.Position) == 0)
            {
                _position = Parent.TransformPoint(_localPosition);
                _worldKnown |= WorldParts.Position;
            }
            return _position;
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float Rotation
    {
        get
        {
            if (Parent == null) return _localRotation;
            if ((_worldKnown & WorldParts.Rotation) == 0)
            {
                _rotation = Parent.Rotation + _localRotation;
                _worldKnown |= WorldParts.Rotation;
            }
            return _rotation;
        }
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    public Vector3 LossyScale
    {
        get
        {
            if (Parent == null) return _localScale;
            if ((_worldKnown & WorldParts.Scale) == 0)
            {
                _lossyScale = Parent.LossyScale * _localScale;
                _worldKnown |= WorldParts.Scale;
            }
            return _lossyScale;
        }
    }

    /// <summary>Local point to world: scale, then rotate about z, then translate, up the parent chain.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * _localScale;
        ref readonly var t = ref Turn;
        float c = t.Cos, s = t.Sin;
        var rotated = new Vector3(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c, scaled.Z);
        var p = rotated + _localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p -= _localPosition;
        ref readonly var t = ref Turn;
        float c = t.BackCos, s = t.BackSin;
        var r = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        // Divided by one, every number (a negative zero too) stays itself: most objects are not scaled.
        if (_localScale == Vector3.One) return r;
        return new Vector3(
            _localScale.X == 0 ? 0 : r.X / _localScale.X,
            _localScale.Y == 0 ? 0 : r.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : r.Z / _localScale.Z);
    }

    /// <summary>The sine and cosine of the local rotation and of its opposite, worked out once a rotation.</summary>
    private struct TurnCache
    {
        public bool Known;
        public int Bits;
        public float Cos, Sin, BackCos, BackSin;
    }

    private TurnCache _turn;

    // A parent's turn is asked for every point that goes through it: positions read and set, every frame, by every
    // child. The values are the very ones worked out afresh each time before, so nothing moves by a rounding.
    private ref readonly TurnCache Turn
    {
        get
        {
            int bits = BitConverter.SingleToInt32Bits(_localRotation);
            if (!_turn.Known || _turn.Bits != bits)
            {
                var rad = _localRotation * (MathF.PI / 180f);
                var back = -_localRotation * (MathF.PI / 180f);
                _turn = new TurnCache
                {
                    Known = true, Bits = bits,
                    Cos = MathF.Cos(rad), Sin = MathF.Sin(rad), BackCos = MathF.Cos(back), BackSin = MathF.Sin(back),
                };
            }
            return ref _turn;
        }
    }

    // The world position, rotation and scale as last worked out from the parents, until this object or an ancestor
    // moves, turns or is scaled.
    [Flags]
    private enum WorldParts : byte { Position = 1, Rotation = 2, Scale = 4 }

    private WorldParts _worldKnown;
    private Vector3 _position;
    private float _rotation;
    private Vector3 _lossyScale;

    private void ForgetPosition()
    {
        _worldKnown = 0;
        foreach (var c in _children) c.ForgetPosition();
    }

    private void Touch()
    {
        _worldKnown = 0;
        TransformVersion++;
        PhysicsRecord?.MarkDirty();
        foreach (var c in _children) c.Touch();
    }

    /// <summary>Physics writes body motion back without marking the transform as moved by code.</summary>
    internal void SetWorldFromPhysics(Vector2 position, float rotationDegrees)
    {
        var world = new Vector3(position, Position.Z);
        _localPosition = Parent == null ? world : Parent.InverseTransformPoint(world);
        _localRotation = Parent == null ? rotationDegrees : rotationDegrees - Parent.Rotation;
        _worldKnown = 0;
        foreach (var c in _children) c.Touch();
    }

    internal void MarkStepped(Vector2 from, float fromRotation, long step)
    {
        _stepFrom = from;
        _stepFromRotation = fromRotation;
        _steppedIn = step;
        _steppedVersion = TransformVersion;
    }

    /// <summary>
    /// Where to draw the object: between where the last two physics steps put the body it rides on, by how far the
    /// clock has gone towards the next step, so that movement looks smooth at any frame rate. Without such a body,
    /// or once code has placed it since, this is <see cref="Position"/>. Game rules read <see cref="Position"/>.
    /// </summary>
    public Vector3 DrawnPosition
    {
        get
        {
            var p = Position;
            var mover = SteppedSelfOrAncestor();
            if (mover == null) return p;
            var to = mover.Position;
            var back = (mover._stepFrom - new Vector2(to.X, to.Y)) * (1 - Scene.Time.StepFraction);
            return new Vector3(p.X + back.X, p.Y + back.Y, p.Z);
        }
    }

    /// <summary>The world rotation to draw, between the last two physics steps as <see cref="DrawnPosition"/> is.</summary>
    public float DrawnRotation
    {
        get
        {
            float r = Rotation;
            var mover = SteppedSelfOrAncestor();
            if (mover == null) return r;
            float turn = mover.Rotation - mover._stepFromRotation;
            turn -= 360f * MathF.Round(turn / 360f);
            return r - turn * (1 - Scene.Time.StepFraction);
        }
    }

    private SceneObject? SteppedSelfOrAncestor()
    {
        long last = Scene.Physics.StepCount;
        for (var o = this; o != null; o = o.Parent)
            if (o._steppedIn == last && o._steppedVersion == o.TransformVersion) return o;
        return null;
    }

    /// <summary>Setting the parent keeps the world position (and rotation); from then on the child moves with it.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        // A live child of a template would drop out of the scene; a template under a live object would be called.
        if (parent != null && parent.IsTemplate != IsTemplate)
            throw new InvalidOperationException($"'{Name}' cannot become a child of '{parent.Name}': a template and a live object do not mix");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        var worldPos = Position;
        var worldRot = Rotation;
        // A live object is either a root of its scene or a child, never both: a root that is also a child would
        // get every callback twice.
        if (Parent != null) Parent._children.Remove(this);
        else if (!IsTemplate) Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else if (!IsTemplate) Scene.AddRoot(this);
        if (keepWorldPosition)
        {
            _localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent == null ? worldRot : worldRot - parent.Rotation;
        }
        Touch();
        Scene.OnActiveChanged(this);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a component; on a live object its creation callback runs at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("component already belongs to an object");
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of the kind on this object, or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var found = ch.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void AddComponentRaw(Component c) => _components.Add(c);

    internal void AddChildRaw(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
        child.ForgetPosition();
    }

    internal void RemoveChildRaw(SceneObject child) => _children.Remove(child);

    internal void SetTransformRaw(Vector3 pos, float rot, Vector3 scale, bool active)
    {
        _localPosition = pos;
        _localRotation = rot;
        _localScale = scale;
        _activeSelf = active;
        ForgetPosition();
    }

    /// <summary>This object and all its descendants, parents first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public override string ToString() => Name;
}
