using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Paintrail.Engine;

/// <summary>
/// The overlaps that the solver knows of after its step: the touching contacts with a trigger in them, and the
/// overlaps of kinematic bodies, which the solver does not pair with static or kinematic ones, looked up here.
/// </summary>
internal sealed class SolverContacts
{
    private readonly World _world;
    private readonly QueryReportFixtureDelegate _kinematicQuery;
    private OverlapTracker? _into;
    private Fixture? _queryFixture;
    private int _queryChild;
    private ATransform _queryTransform;

    public SolverContacts(World world)
    {
        _world = world;
        _kinematicQuery = KinematicCandidate;
    }

    public void FindOverlaps(List<BodyRecord> moving, OverlapTracker into)
    {
        // A plain walk of the contact list allocates nothing.
        var head = _world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var a = c.FixtureA;
            var b = c.FixtureB;
            if (a.IsSensor || b.IsSensor) into.Found((ColliderRecord)a.Tag, (ColliderRecord)b.Tag);
        }

        _into = into;
        foreach (var rec in moving)
        {
            if (rec.Body is not { BodyType: SolverBodyType.Kinematic } body) continue;
            _queryTransform = body.GetTransform();
            foreach (var cr in rec.Colliders)
            {
                if (!cr.InWorld) continue;
                foreach (var f in cr.Fixtures)
                    for (int child = 0; child < f.Shape.ChildCount; child++)
                    {
                        _queryFixture = f;
                        _queryChild = child;
                        f.Shape.ComputeAABB(out var aabb, ref _queryTransform, child);
                        _world.QueryAABB(_kinematicQuery, ref aabb);
                    }
            }
        }
        _queryFixture = null;
        _into = null;
    }

    private bool KinematicCandidate(Fixture other)
    {
        var f = _queryFixture!;
        var otherBody = other.Body;
        // Dynamic partners come through the contact list; tile layers through their cells.
        if (otherBody == f.Body || otherBody.BodyType == SolverBodyType.Dynamic) return true;
        if (!f.IsSensor && !other.IsSensor) return true;
        var cr = (ColliderRecord)other.Tag;
        if (cr.IsTileGrid) return true;
        var xfB = otherBody.GetTransform();
        for (int j = 0; j < other.Shape.ChildCount; j++)
        {
            if (!Collision.TestOverlap(f.Shape, _queryChild, other.Shape, j, ref _queryTransform, ref xfB)) continue;
            _into!.Found((ColliderRecord)f.Tag, cr);
            break;
        }
        return true;
    }
}
