using System.Numerics;

namespace Paintrail.Engine.Tests;

/// <summary>Writes every overlap its object hears, as "start Name", "keep Name", "stop Name".</summary>
internal sealed class OverlapLog : Component
{
    public readonly List<string> Events = new();
    public Action<Collider>? OnStart;
    public Action<Collider>? OnStop;

    public override void OnOverlapStart(Collider other)
    {
        Events.Add("start " + other.Object.Name);
        OnStart?.Invoke(other);
    }

    public override void OnOverlapKeep(Collider other) => Events.Add("keep " + other.Object.Name);
    public override void OnOverlapStop(Collider other)
    {
        Events.Add("stop " + other.Object.Name);
        OnStop?.Invoke(other);
    }

    /// <summary>The events with runs of keeps folded: "start T", "keep T ×12", "stop T".</summary>
    public List<string> Folded()
    {
        var result = new List<string>();
        int run = 0;
        for (int i = 0; i < Events.Count; i++)
        {
            if (Events[i].StartsWith("keep ") && i + 1 < Events.Count && Events[i + 1] == Events[i]) { run++; continue; }
            result.Add(Events[i].StartsWith("keep ") ? $"{Events[i]} ×{run + 1}" : Events[i]);
            run = 0;
        }
        return result;
    }

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix));

    /// <summary>Every keep and stop follows a start of the same collider, and every stop ends one.</summary>
    public void AssertWellFormed()
    {
        var open = new HashSet<string>();
        foreach (var e in Events)
        {
            var (phase, name) = (e[..e.IndexOf(' ')], e[(e.IndexOf(' ') + 1)..]);
            if (phase == "start") Assert.True(open.Add(name), $"a second start of {name}: {string.Join(", ", Events)}");
            else if (phase == "keep") Assert.True(open.Contains(name), $"a keep of {name} before its start: {string.Join(", ", Events)}");
            else Assert.True(open.Remove(name), $"a stop of {name} without a start: {string.Join(", ", Events)}");
        }
    }
}

/// <summary>
/// A scene of its own on a temporary store for each physics test, with the makers of the objects the tests move
/// about: bodies, static boxes and a tile layer, each with an <see cref="OverlapLog"/> that hears its overlaps.
/// </summary>
public abstract class PhysicsFixture : IDisposable
{
    private protected const float Step = 0.02f;
    private protected readonly TempStore _temp = new();
    private protected readonly Scene _scene;

    protected PhysicsFixture() => _scene = TestScenes.Build(_ => { }, _temp.Store);

    public void Dispose() => _temp.Dispose();

    private protected PhysicsWorld World => _scene.Physics;

    /// <summary>Runs whole physics steps (one frame each).</summary>
    private protected void Steps(int n) => _scene.Run(n, Step);

    private protected SceneObject Object(string name, Vector2 at)
    {
        var o = _scene.CreateObject(name);
        o.Position = new Vector3(at, 0);
        return o;
    }

    private protected (SceneObject obj, Body2D body, OverlapLog log) Mover(string name, Vector2 at, BodyType type, float radius = 0.25f, bool trigger = false)
    {
        var o = Object(name, at);
        var body = o.AddComponent<Body2D>();
        body.BodyType = type;
        var c = o.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return (o, body, o.AddComponent<OverlapLog>());
    }

    private protected (SceneObject obj, BoxCollider box, OverlapLog log) StaticBox(string name, Vector2 at, Vector2 size, bool trigger)
    {
        var o = Object(name, at);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return (o, box, o.AddComponent<OverlapLog>());
    }

    private protected (SceneObject obj, TileLayer layer, OverlapLog log) Layer(bool trigger)
    {
        var o = Object("Tiles", Vector2.Zero);
        var layer = o.AddComponent<TileLayer>();
        o.AddComponent<TileLayerCollider>().IsTrigger = trigger;
        return (o, layer, o.AddComponent<OverlapLog>());
    }

    private protected static readonly Tile Paint = new("paint", null);
}
