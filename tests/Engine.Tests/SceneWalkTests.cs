/*
 * Checks which objects a scene's tree walks and lookups reach, in what order, and that they
 * allocate nothing. Each test builds its own copy of one six-object tree with an inactive branch,
 * so no state passes between tests. Most checks join the visited names into a string and compare
 * it with the expected letters.
 */
using Paintrail.Engine;

namespace Paintrail.Engine.Tests;

public class SceneWalkTests
{
    private sealed class Mark : Component;

    // A, B under A, C under B, D (inactive) under A with E under it, F a root.
    private static (Scene Scene, Dictionary<string, SceneObject> Named) Tree()
    {
        var named = new Dictionary<string, SceneObject>();
        var scene = TestScenes.Build(s =>
        {
            SceneObject Make(string name, SceneObject? parent = null)
            {
                var o = s.CreateObject(name, parent);
                o.AddComponent<Mark>();
                named[name] = o;
                return o;
            }
            var a = Make("A");
            var b = Make("B", a);
            Make("C", b);
            var d = Make("D", a);
            Make("E", d);
            // Only D is switched off; E keeps its own flag, so its absence from active walks comes
            // from its parent.
            d.SetActive(false);
            Make("F");
        });
        return (scene, named);
    }

    /// <summary>
    /// With one-letter names, a missing, repeated or misplaced object changes the string.
    /// </summary>
    private static string Names(IEnumerable<SceneObject> objects) => string.Concat(objects.Select(o => o.Name));

    [Fact]
    public void Walks_go_parents_first_in_tree_order_and_pass_over_an_inactive_subtree()
    {
        var (scene, _) = Tree();
        Assert.Equal("ABCDEF", Names(scene.AllObjects()));
        Assert.Equal("ABCF", Names(scene.ActiveObjects()));
        Assert.Equal("ABCF", Names(scene.ActiveComponents<Mark>().Select(m => m.Object)));
    }

    [Fact]
    public void Walks_inside_walks_and_walks_left_early_do_not_disturb_each_other()
    {
        var (scene, named) = Tree();
        // Each object of the outer walk starts two inner ones; a lookup stops its walk at the object it finds.
        var seen = new List<string>();
        foreach (var o in scene.ActiveObjects())
        {
            Assert.Same(named["C"], scene.Find("C"));
            Assert.Equal("ABCF", Names(scene.ActiveObjects()));
            foreach (var m in scene.ActiveComponents<Mark>())
            {
                Assert.Same(o, scene.Find(o.Name));
                // Leaves the inner walk at a different depth each time: after one mark for A,
                // after all four for F.
                if (m.Object == o) break;
            }
            seen.Add(o.Name);
        }
        Assert.Equal("ABCF", string.Concat(seen));
        Assert.Null(scene.Find("E"));
        Assert.Equal("ABCF", Names(scene.ActiveObjects()));
    }

    [Fact]
    public void A_child_added_under_an_object_before_the_walk_moves_on_is_met()
    {
        var (scene, named) = Tree();
        var order = new List<string>();
        foreach (var o in scene.ActiveObjects())
        {
            order.Add(o.Name);
            // C has no children until the walk stands on it, so G appears before F only if
            // children are read when the walk moves on.
            if (o.Name == "C") scene.CreateObject("G", named["C"]);
        }
        Assert.Equal("ABCGF", string.Concat(order));
    }

    [Fact]
    public void Lookups_and_walks_over_the_tree_make_no_garbage()
    {
        var (scene, _) = Tree();
        int Walk()
        {
            int n = 0;
            foreach (var _ in scene.ActiveObjects()) n++;
            foreach (var _ in scene.AllObjects()) n++;
            foreach (var _ in scene.ActiveComponents<Mark>()) n++;
            if (scene.Find("F") != null) n++;
            if (scene.FindComponent<Mark>() != null) n++;
            return n;
        }
        // A first run takes one-time costs, such as JIT compilation, out of the measurement.
        Walk();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int count = Walk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Active objects, all objects, active marks and two successful lookups make 16, proving
        // the measured walks were not empty.
        Assert.Equal(4 + 6 + 4 + 2, count);
    }
}
