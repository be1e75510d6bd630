using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Paintrail.Engine;

/// <summary>
/// What the physics world keeps for one scene object that has colliders or a <see cref="Body2D"/>: its solver body,
/// its colliders, and what code changed since the last step. The scene object stays the truth; the record says
/// what the solver has not heard yet.
/// </summary>
internal sealed class BodyRecord(PhysicsWorld world, SceneObject obj)
{
    public readonly PhysicsWorld World = world;
    public readonly SceneObject Object = obj;
    public readonly List<ColliderRecord> Colliders = new();
    /// <summary>In the solver when set; disabled while the object is inactive.</summary>
    public Body? Body;
    /// <summary>Waits in the world's list of records to bring in line at the next step.</summary>
    public bool Queued;
    /// <summary>Place in the world's list of bodies that move (dynamic or kinematic); −1 when static or out.</summary>
    public int MovingIndex = -1;

    public int TransformVersion;
    /// <summary>Where the solver's body stood when the object and it last agreed: unmoved since, nothing to write back.</summary>
    public nkast.Aether.Physics2D.Common.Vector2 SolverPosition;
    public float SolverRotation;
    public Vector3 Scale;
    /// <summary>Its place is not a number; it stays out of the world until it has one again.</summary>
    public bool Lost;
    /// <summary>Mass, damping, gravity or fixed rotation changed, or fixtures were built: hand them over again.</summary>
    public bool SettingsDirty = true;
    public bool MassDirty = true;
    public float GravityScale = 1f;

    // What code asked of the body since the last step; handed over at the next one.
    public Vector2? Velocity;
    public float? AngularVelocity;
    public Vector2 Force;
    public Vector2 Impulse;

    /// <summary>The object's body component, kept by the world as components come and go.</summary>
    public Body2D? BodyComponent;

    public void MarkDirty() => World.Bodies.Queue(this);

    // The components of the object that hear overlaps; worked out again when its components change.
    private Component[]? _hearing;

    /// <summary>
    /// The object's components whose kind overrides an overlap callback, in the object's order: the only ones an
    /// overlap is handed to (an object with none is not called at all). A list made again when the components change,
    /// so a delivery under way goes on over the one it started with.
    /// </summary>
    public Component[] Hearing => _hearing ??= OverlapListeners.Of(Object);

    public void ComponentsChanged() => _hearing = null;
}

/// <summary>The components of an object whose kinds hear overlaps.</summary>
internal static class OverlapListeners
{
    public static Component[] Of(SceneObject o)
    {
        int n = 0;
        foreach (var c in o.Components)
            if (Hears(c)) n++;
        if (n == 0) return Array.Empty<Component>();
        var hearing = new Component[n];
        n = 0;
        foreach (var c in o.Components)
            if (Hears(c)) hearing[n++] = c;
        return hearing;
    }

    private static bool Hears(Component c) => (CallbackLists.Of(c) & Callbacks.Overlap) != 0;
}

internal sealed class ColliderRecord(BodyRecord owner, Collider collider, int id)
{
    public readonly BodyRecord Owner = owner;
    public readonly Collider Collider = collider;
    /// <summary>Creation order: pairs are named by it, so runs with the same input report in the same order.</summary>
    public readonly int Id = id;
    public readonly List<Fixture> Fixtures = new();
    /// <summary>Moves on whenever the fixtures are taken out or built again.</summary>
    public int FixtureVersion;
    /// <summary>For a moving collider: what the tile grid last worked out for it (see <see cref="TileGrid"/>).</summary>
    public TileGrid.Met GridMet;
    /// <summary>Counted by the world at the last step: its object active, the collider enabled and its shape built.</summary>
    public bool InWorld;

    /// <summary>
    /// In play now. Anything that takes a collider out of play marks its record, so one that is counted and unmarked
    /// needs no closer look.
    /// </summary>
    public bool Live
    {
        get
        {
            if (InWorld && !Owner.Queued) return true;
            var c = Collider;
            return !Removed && !c.IsDestroyed && c.Enabled && c.IsAttached && c.Object.ActiveInHierarchy;
        }
    }
    /// <summary>Its fixtures (or a layer's blocking boxes) stand in the solver, up to date or not.</summary>
    public bool Built;
    public bool ShapeDirty = true;
    public bool MaterialDirty;
    /// <summary>The component was removed or destroyed; the next step takes its fixtures out.</summary>
    public bool Removed;

    /// <summary>For a tile-layer collider: the layer and, for a solid one, its blocking boxes.</summary>
    public TileLayer? Layer;
    public SolidTileBoxes? Solid;
    /// <summary>For a tile-layer collider: its cells as the last step read them.</summary>
    public CellBits? Bits;
    /// <summary>For a tile-layer collider: where its cells stood when last worked out, and what that was read from.</summary>
    public CellSpace Space;
    public int SpaceVersion;
    public System.Numerics.Vector2 SpaceOffset;
    public bool HasSpace;

    public bool IsTileGrid => Collider is TileLayerCollider;

    public void MarkShape()
    {
        ShapeDirty = true;
        Owner.MarkDirty();
    }

    public void MarkMaterial()
    {
        MaterialDirty = true;
        Owner.MarkDirty();
    }
}

/// <summary>Two colliders that overlap, the one made first as <see cref="A"/>.</summary>
internal readonly record struct Pair
{
    public Pair(ColliderRecord a, ColliderRecord b)
    {
        if (a.Id < b.Id) { A = a; B = b; }
        else { A = b; B = a; }
    }

    public ColliderRecord A { get; }
    public ColliderRecord B { get; }
    public bool Equals(Pair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
    public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
}
