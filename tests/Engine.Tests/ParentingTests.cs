/*
 * Checks that SetParent and Clone keep the scene's lists, frame calls and world placement
 * consistent. Each test builds its own scene, captures the objects created inside the build
 * callback in outer variables, and then changes parents or local values and reads the results. The
 * last test shares one tree, top over middle over leaf, through a chain of changes. Its local
 * Check runs after each change, so an ancestor's move that fails to reach a descendant is reported
 * under the name of that change.
 */
using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Engine.Tests;

public class ParentingTests
{
    /// <summary>
    /// Shows double calling as well as missed calls: an object listed both as a root and as a child
    /// would add two per frame.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Frames;
        public override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_root_moved_under_a_parent_and_back_is_listed_and_called_once()
    {
        SceneObject? parent = null;
        var scene = TestScenes.Build(s => parent = s.CreateObject("Parent"));
        var clone = scene.Clone(scene.CreateTemplate("T"), new Vector3(3, 4, 0));
        var counter = clone.AddComponent<Counter>();
        clone.SetParent(parent);
        scene.Run(1);
        Assert.Equal(1, counter.Frames);
        Assert.DoesNotContain(clone, scene.Roots);
        Assert.Single(scene.AllObjects(), o => o == clone);

        // Null makes the clone a root again. The count must go from 1 to exactly 2, and the
        // position must still be the (3, 4, 0) it was cloned at.
        clone.SetParent(null);
        scene.Run(1);
        Assert.Equal(2, counter.Frames);
        Assert.Single(scene.Roots, o => o == clone);
        Assert.Equal(new Vector3(3, 4, 0), clone.Position);
    }

    [Fact]
    public void A_live_object_and_a_template_cannot_become_parent_and_child()
    {
        SceneObject? live = null, template = null;
        var scene = TestScenes.Build(s =>
        {
            live = s.CreateObject("Player");
            template = s.CreateTemplate("Line");
        });
        Assert.Throws<InvalidOperationException>(() => live!.SetParent(template));
        Assert.Throws<InvalidOperationException>(() => template!.SetParent(live));
        // The second argument is the parent here. A clone is live, so placing it under a template
        // breaks the same rule as the two SetParent calls above.
        Assert.Throws<InvalidOperationException>(() => scene.Clone(template!, template!));
        Assert.Null(live!.Parent);
        Assert.Null(template!.Parent);
        Assert.Same(live, scene.Find("Player"));
        Assert.Empty(live.Children);
    }

    [Fact]
    public void A_grandchild_stands_where_its_ancestors_put_it_however_they_moved()
    {
        SceneObject? top = null, middle = null, leaf = null, other = null;
        var scene = TestScenes.Build(s =>
        {
            top = s.CreateObject("Top");
            middle = s.CreateObject("Middle");
            middle.SetParent(top);
            middle.LocalPosition = new Vector3(2, 1, 0);
            leaf = s.CreateObject("Leaf");
            leaf.SetParent(middle);
            leaf.LocalPosition = new Vector3(0.5f, -3, 0);
            other = s.CreateObject("Other");
            other.Position = new Vector3(-4, 7, 0);
        });
        scene.Physics.Gravity = Vector2.Zero;
        // Worked out through every parent afresh, the way the leaf's own position is worked out.
        void Check(string after)
        {
            foreach (var o in new[] { middle!, leaf! })
            {
                var expected = o.Parent!.TransformPoint(o.LocalPosition);
                Assert.True(expected == o.Position, $"after {after}: {o.Name} at {o.Position} instead of {expected}");
                // Compared with ==, without a tolerance, so the engine must combine values in the
                // same order as Turn and Scale do: from the root down.
                Assert.True(Turn(o) == o.Rotation && Scale(o) == o.LossyScale, $"after {after}: {o.Name} turned {o.Rotation}, scaled {o.LossyScale}");
            }
        }

        // Rotations add up and scales multiply per axis. With the top at -71 and the middle at 33,
        // the middle's world rotation is -38.
        static float Turn(SceneObject o) => o.Parent == null ? o.LocalRotation : Turn(o.Parent) + o.LocalRotation;
        static Vector3 Scale(SceneObject o) => o.Parent == null ? o.LocalScale : Scale(o.Parent) * o.LocalScale;

        Check("building");
        top!.LocalPosition = new Vector3(10, -5, 0);
        Check("moving the top");
        middle!.LocalRotation = 33;
        Check("turning the middle");
        top.LocalScale = new Vector3(2, 0.5f, 1);
        Check("scaling the top");
        top.LocalRotation = -71;
        Check("turning the top");
        var body = middle.AddComponent<Body2D>();
        body.BodyType = BodyType.Dynamic;
        body.GravityScale = 0;
        middle.AddComponent<CircleCollider>().Radius = 0.5f;
        var before = middle.Position;
        body.Velocity = new Vector2(3, 4);
        scene.Run(3);
        Assert.NotEqual(before, middle.Position);
        Check("a physics step moving the middle");
        middle.SetParent(other);
        Check("moving the middle under another object");
        other!.Rotation = 12;
        Check("turning the new parent");
        // The leaf is cloned along with the middle, and its position must follow from the copy
        // rather than from the source.
        var copy = scene.Clone(middle);
        var copiedLeaf = copy.Children.Single();
        Assert.Equal(copy.TransformPoint(copiedLeaf.LocalPosition), copiedLeaf.Position);
    }
}
