using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// A few steps of a small world of its own, with a collider of every kind, tile layers painted and cleared under
/// moving bodies, and overlaps that start, keep and stop. The runtime compiles code when it first runs, and much of
/// the solver's and the overlap tracker's code cannot be compiled ahead (it is generic over types of the solver or
/// the engine): without this the first step of a level, the one that meets all its bodies, also pays for compiling
/// it, some 15 ms, a hitch at the start. The host runs it on a worker while the window opens. It shares nothing
/// with any other scene, so it may still run while the game's first steps do: they then wait for a method being
/// compiled at most, and every result is the same.
/// </summary>
public static class PhysicsWarmUp
{
    /// <summary>Starts the warm-up on a worker. It never fails: whatever goes wrong only leaves more to compile later.</summary>
    public static Task Start() => Task.Run(() =>
    {
        try { Run(); }
        catch (Exception) { /* nothing is lost but time */ }
    });

    /// <summary>Runs the warm-up on the calling thread; returns how many overlap callbacks its bodies heard.</summary>
    public static int Run()
    {
        var scene = new Scene(new SceneServices { Prefs = new MemoryPreferenceStore() }, Build);
        var paint = scene.Find("paint")!.GetComponent<TileLayer>()!;
        var mover = scene.Find("mover")!;
        var tile = new Tile("paint", null);
        for (int frame = 0; frame < 8; frame++)
        {
            // The mover walks across the painted cells and off them again; cells come and go under it.
            mover.Position = new Vector3(0.5f + frame * 0.6f, 0.5f, 0);
            if (frame == 2) for (int x = 0; x < 6; x++) paint.SetTile(new Cell(x, 0, 0), tile);
            if (frame == 5) paint.ClearAllTiles();
            if (frame == 6) paint.SetTile(new Cell(5, 0, 0), tile);
            // A trail's collider goes when its loop closes: its fixtures leave the solver.
            if (frame == 4) scene.Destroy(scene.Find("line")!);
            scene.Frame(scene.Time.FixedStep);
            scene.Physics.OverlapPoint(new Vector2(frame * 0.6f, 0.5f));
            scene.Physics.OverlapCircle(new Vector2(frame * 0.6f, 0.5f), 0.5f);
        }
        foreach (var c in scene.ActiveComponents<Collider>())
        {
            _ = c.Bounds;
            c.ClosestPoint(new Vector2(2, 2));
        }
        if (scene.Log.FaultCount > 0) throw new InvalidOperationException("the physics warm-up faulted: " + string.Join("; ", scene.Log.Last(3)));
        return scene.ActiveComponents<Listener>().Sum(l => l.Heard);
    }

    private static void Build(Scene s)
    {
        var tile = new Tile("wall", null);
        var paint = s.CreateObject("paint");
        paint.AddComponent<TileLayer>();
        paint.AddComponent<TileLayerCollider>().IsTrigger = true;

        var wall = s.CreateObject("wall");
        var walls = wall.AddComponent<TileLayer>();
        // Enough cells and pairs that the tables and the broadphase's sort grow as a level's do.
        for (int x = -1; x <= 64; x++)
            for (int y = -2; y <= -1; y++)
                walls.SetTile(new Cell(x, y, 0), tile);
        wall.AddComponent<TileLayerCollider>();

        var mover = s.CreateObject("mover");
        Body(mover, BodyType.Dynamic);
        var circle = mover.AddComponent<CircleCollider>();
        circle.Radius = 0.4f;
        circle.IsTrigger = true;
        mover.AddComponent<Listener>();

        for (int i = 0; i < 24; i++)
        {
            var crowd = s.CreateObject("crowd");
            crowd.Position = new Vector3(0.5f + i % 8 * 0.8f, 0.5f + i / 8 * 0.8f, 0);
            Body(crowd, BodyType.Dynamic);
            var c = crowd.AddComponent<CircleCollider>();
            c.Radius = 0.4f;
            c.IsTrigger = true;
            // Half of them pass through one another, as enemies do.
            if (i % 2 == 0) c.Crowd = 1;
        }

        // A solid body resting on the solid layer, and one that something else moves.
        var walker = s.CreateObject("walker");
        walker.Position = new Vector3(1, -0.4f, 0);
        Body(walker, BodyType.Dynamic).Velocity = new Vector2(1, -1);
        walker.AddComponent<CircleCollider>().Radius = 0.5f;
        walker.AddComponent<Listener>();

        var carried = s.CreateObject("carried");
        carried.Position = new Vector3(2, 0.5f, 0);
        Body(carried, BodyType.Kinematic).Velocity = new Vector2(0.5f, 0);
        carried.AddComponent<PolygonCollider>().IsTrigger = true;

        var line = s.CreateObject("line");
        var edge = line.AddComponent<EdgeCollider>();
        edge.Points = new[] { new Vector2(0, 0.5f), new Vector2(2, 0.5f), new Vector2(2, 1.5f) };
        edge.IsTrigger = true;

        // Last, so that the solver pairs it with the whole crowd at once.
        var area = s.CreateObject("area");
        area.Position = new Vector3(3, 1, 0);
        var box = area.AddComponent<BoxCollider>();
        box.Size = new Vector2(8, 4);
        box.IsTrigger = true;
    }

    private static Body2D Body(SceneObject o, BodyType type)
    {
        var body = o.AddComponent<Body2D>();
        body.BodyType = type;
        body.GravityScale = 0;
        body.FixedRotation = true;
        return body;
    }

    private sealed class Listener : Component
    {
        public int Heard;
        public override void OnOverlapStart(Collider other) => Heard++;
        public override void OnOverlapKeep(Collider other) => Heard++;
        public override void OnOverlapStop(Collider other) => Heard++;
    }
}
