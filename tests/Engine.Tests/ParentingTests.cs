using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Engine.Tests;

public class ParentingTests
{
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
        Assert.Throws<InvalidOperationException>(() => scene.Clone(template!, template!));
        Assert.Null(live!.Parent);
        Assert.Null(template!.Parent);
        Assert.Same(live, scene.Find("Player"));
        Assert.Empty(live.Children);
    }
}
