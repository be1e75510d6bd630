/*
 * Checks the motion the solver gives to bodies by comparing positions, speeds and masses with
 * values worked out by hand. Tests place objects through the fixture's helpers, advance the world
 * in steps of 0.02 s and then read the results from the objects or from World. Tests that need
 * gravity set it themselves before stepping. Tolerances are there for the difference between
 * stepwise motion and the exact formulas.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

/// <summary>Bodies moved by the solver: walls, gravity, force and mass, damping, fixed rotation, clones.</summary>
public sealed class BodyTests : PhysicsFixture
{
    [Fact]
    public void A_body_pushed_into_a_wall_stops_at_its_face()
    {
        StaticBox("Wall", new Vector2(3, 0), new Vector2(1, 4), trigger: false);
        var o = Object("Player", Vector2.Zero);
        var body = o.AddComponent<Body2D>();
        body.FixedRotation = true;
        o.AddComponent<BoxCollider>().Size = new Vector2(1, 1);

        for (int i = 0; i < 100; i++)
        {
            // Set again before each step, because the contact takes the speed away. In 100 steps
            // an unhindered body would go 8 units, far beyond the wall.
            body.Velocity = new Vector2(4, 0);
            Steps(1);
        }

        // The wall's face is at 2.5 and the box is 1 wide; the solver lets them sink a skin's width at most.
        Assert.InRange(o.Position.X, 1.9f, 2.0f);
        Assert.Equal(0, o.Rotation, 3);
    }

    [Fact]
    public void Under_gravity_a_box_falls_and_rests_on_the_floor_while_a_body_without_gravity_stays()
    {
        World.Gravity = new Vector2(0, -9.81f);
        // Centred at -0.5 and 1 high, so its top is at 0 and a unit box rests with its centre at
        // 0.5.
        StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(20, 1), trigger: false);
        var crate = Object("Crate", new Vector2(0, 5));
        crate.AddComponent<Body2D>();
        crate.AddComponent<BoxCollider>();
        var balloon = Object("Balloon", new Vector2(5, 5));
        balloon.AddComponent<Body2D>().GravityScale = 0;
        balloon.AddComponent<CircleCollider>();
        var heavy = Object("Heavy", new Vector2(-5, 5));
        var heavyBody = heavy.AddComponent<Body2D>();
        heavyBody.GravityScale = 2;
        heavy.AddComponent<CircleCollider>();

        Steps(20); // 0.4 s: a drop of g t² / 2 ≈ 0.78, twice that at gravity scale 2
        // The tolerance has to cover the stepping: adding speed before position gives 9.81 × 0.02²
        // × 210 ≈ 0.82 in place of 0.78, and twice as much for the heavy body.
        Assert.Equal(5 - 0.78f, crate.Position.Y, 0.05f);
        Assert.Equal(5 - 1.57f, heavy.Position.Y, 0.08f);

        // Makes 3 s in all. The crate lands after about 1 s, which leaves the rest for it to
        // settle.
        Steps(130);
        Assert.Equal(0.5f, crate.Position.Y, 0.02f);
        Assert.Equal(0, crate.GetComponent<Body2D>()!.Velocity.Length(), 0.01f);
        // Compared exactly, since nothing acts on a body that has no gravity and touches nothing.
        Assert.Equal(new Vector3(5, 5, 0), balloon.Position);
    }

    [Fact]
    public void Force_accumulates_until_the_step_and_a_set_mass_slows_the_push()
    {
        var light = Mover("Light", Vector2.Zero, BodyType.Dynamic).body;
        var heavy = Mover("Heavy", new Vector2(0, 5), BodyType.Dynamic).body;
        // With automatic mass off, the value set below counts instead of the one from density and
        // area.
        heavy.AutoMass = false;
        heavy.Mass = 4;

        light.AddImpulse(new Vector2(1, 0));
        heavy.AddImpulse(new Vector2(1, 0));
        Steps(1);

        float autoMass = World.GetMass(light);
        Assert.Equal(MathF.PI * 0.25f * 0.25f, autoMass, 4); // density 1 over the circle's area
        Assert.Equal(4, World.GetMass(heavy), 4);
        // The same impulse gives 1 / 0.196 ≈ 5.1 to the light body and 1 / 4 = 0.25 to the heavy
        // one.
        Assert.Equal(1 / autoMass, light.Velocity.X, 3);
        Assert.Equal(0.25f, heavy.Velocity.X, 3);

        light.Velocity = Vector2.Zero;
        // A force equal to the mass is an acceleration of 1, so two of them over one step give 2 ×
        // 0.02 = 0.04. If the second replaced the first, it would be 0.02.
        light.AddForce(new Vector2(autoMass, 0));
        light.AddForce(new Vector2(autoMass, 0));
        Steps(1);
        Assert.Equal(2 * Step, light.Velocity.X, 4);
        Steps(1); // the force was for one step only
        Assert.Equal(2 * Step, light.Velocity.X, 4);
    }

    [Fact]
    public void A_body_with_fixed_rotation_does_not_tip_off_a_ledge_and_damping_slows_a_body()
    {
        World.Gravity = new Vector2(0, -10);
        // Both ledges end at x = 0, with their tops at 0 and -10, so each crate starts resting on
        // its own ledge.
        StaticBox("Ledge", new Vector2(-2, -0.5f), new Vector2(4, 1), trigger: false);
        StaticBox("Ledge2", new Vector2(-2, -10.5f), new Vector2(4, 1), trigger: false);
        SceneObject Crate(string name, float y, bool fixedRotation)
        {
            // Its centre a little past the edge of the ledge: it tips over the edge unless it cannot turn.
            var o = Object(name, new Vector2(0.2f, y));
            o.AddComponent<Body2D>().FixedRotation = fixedRotation;
            o.AddComponent<BoxCollider>();
            return o;
        }
        var free = Crate("Free", 0.5f, false);
        var held = Crate("Held", -9.5f, true);
        Steps(30);
        Assert.True(MathF.Abs(free.Rotation) > 5, $"the free crate turned only {free.Rotation}°");
        Assert.Equal(0, held.Rotation, 3);

        var (_, plain, _) = Mover("Plain", new Vector2(20, 0), BodyType.Dynamic);
        var (_, damped, _) = Mover("Damped", new Vector2(20, 5), BodyType.Dynamic);
        // Gravity is still on from the ledge part and would otherwise pull both bodies down.
        plain.GravityScale = damped.GravityScale = 0;
        damped.LinearDamping = 5;
        plain.Velocity = damped.Velocity = new Vector2(5, 0);
        Steps(20);
        Assert.Equal(5, plain.Velocity.X, 2);
        // Damping of 5 over 0.4 s leaves roughly e^-2 of the speed, about 0.7 out of 5, well under
        // the limit.
        Assert.True(damped.Velocity.X < 2.5f, $"the damped body still goes {damped.Velocity.X}");
    }

    [Fact]
    public void Clones_of_a_template_body_move_on_their_own()
    {
        var t = _scene.CreateTemplate("Ball");
        t.AddComponent<Body2D>();
        t.AddComponent<CircleCollider>();
        var a = _scene.Clone(t, new Vector3(0, 0, 0));
        var b = _scene.Clone(t, new Vector3(0, 3, 0));
        // Opposite velocities would show up at once if the clones shared a body: after 50 steps,
        // or 1 s, each must be 1 unit from its start in its own direction.
        a.GetComponent<Body2D>()!.Velocity = new Vector2(1, 0);
        b.GetComponent<Body2D>()!.Velocity = new Vector2(-1, 0);

        Steps(50);

        Assert.Equal(1, a.Position.X, 4);
        Assert.Equal(-1, b.Position.X, 4);
        Assert.Equal(3, b.Position.Y, 4);
        // The template has a body too, but it must not move with its clones.
        Assert.Equal(new Vector3(0, 0, 0), t.Position);
    }
}
