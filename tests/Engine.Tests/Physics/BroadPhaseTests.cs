using System.Numerics;

namespace Paintrail.Engine.Tests;

/// <summary>The solver's new pairs, searched on the grid, against its own tree's search of the very same moves.</summary>
public sealed class BroadPhaseTests : PhysicsFixture
{
    [Fact]
    public void The_grid_finds_every_pair_the_tree_finds_in_a_crowd_placed_moving_appearing_and_going()
    {
        World.BroadPhase.Verify = true;
        World.Gravity = Vector2.Zero;
        var random = new Random(5);
        // A field-wide trigger, walls of tiles, a few static pick-ups, and one far off.
        StaticBox("Field", new Vector2(10, 6), new Vector2(20, 12), trigger: true);
        var (_, walls, _) = Layer(trigger: false);
        for (int x = -1; x <= 21; x++) { walls.SetTile(new Cell(x, -1, 0), Paint); walls.SetTile(new Cell(x, 12, 0), Paint); }
        for (int i = 0; i < 6; i++) StaticBox("Pick" + i, new Vector2(random.Next(1, 19), random.Next(1, 11)), new Vector2(0.5f, 0.5f), trigger: true);
        StaticBox("Far", new Vector2(5000, -3000), Vector2.One, trigger: true);
        // Wanderers placed by code at every frame, half of them in one crowd; bodies moved by their velocity.
        var placed = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            var (o, _, _) = Mover("W" + i, new Vector2(random.Next(1, 19), random.Next(1, 11)), BodyType.Dynamic, radius: 0.4f, trigger: true);
            if (i % 2 == 0) o.GetComponent<CircleCollider>()!.Crowd = 1;
            placed.Add(o);
        }
        var pushed = new List<Body2D>();
        for (int i = 0; i < 8; i++)
        {
            var (_, body, _) = Mover("P" + i, new Vector2(random.Next(1, 19), random.Next(1, 11)), i % 3 == 0 ? BodyType.Kinematic : BodyType.Dynamic, radius: 0.3f);
            body.Velocity = new Vector2(random.Next(-5, 6), random.Next(-5, 6));
            pushed.Add(body);
        }

        for (int frame = 0; frame < 240; frame++)
        {
            foreach (var o in placed)
                if (o.IsAlive() && o.ActiveSelf)
                    o.Position += new Vector3((float)random.NextDouble() * 0.4f - 0.2f, (float)random.NextDouble() * 0.4f - 0.2f, 0);
            if (frame % 40 == 10) _scene.Destroy(placed[frame / 40]);
            if (frame % 40 == 20) placed[^(1 + frame / 40)].SetActive(false);
            if (frame % 40 == 30) placed[^(1 + frame / 40)].SetActive(true);
            if (frame == 120) Mover("Late", new Vector2(10, 6), BodyType.Dynamic, radius: 3f, trigger: true);
            Steps(1);
        }

        Assert.Equal(0, _scene.Log.FaultCount);
        Assert.True(World.BroadPhase.Searches > 100, $"{World.BroadPhase.Searches} searches");
    }
}
