/*
 * Casts rays with Physics3D.Raycast at box and mesh colliders and checks the distance, point,
 * collider and triangle index of the hit. The helpers set up geometry whose distances can be
 * worked out by hand: Down starts at height 10, so its distance is 10 minus the height of the face
 * it meets. The theories read tables in which a null distance stands for a miss. Other tests cover
 * which collider wins, when one made during a frame begins to count, and when a mesh collider
 * takes up changed triangles. The last test needs no ray and checks what a mesh refuses.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

public class SpatialTests
{
    private static readonly Ray Down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    private static Scene Empty() => TestScenes.Build(_ => { });

    /// <summary>
    /// The collider keeps its default size, which the expected distances take to be a unit cube
    /// centred on the object, so its faces lie 0.5 from the centre before scaling.
    /// </summary>
    private static SceneObject Box(Scene scene, Vector3 position, float rotation = 0, Vector3? scale = null)
    {
        var o = scene.CreateObject("Box");
        o.Position = position;
        o.Rotation = rotation;
        o.LocalScale = scale ?? Vector3.One;
        o.AddComponent<BoxCollider3D>();
        return o;
    }

    /// <summary>The one-quad mesh: triangle 0 covers x + z &lt; 1, triangle 1 the rest of the unit square.</summary>
    private static SceneObject Quad(Scene scene)
    {
        var o = scene.CreateObject("Quad");
        var mesh = new Mesh { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(1, 0, 1) } };
        // Both triangles share the edge from vertex 1 to vertex 2, which is the line x + z = 1.
        mesh.Triangles = new[] { 0, 1, 2, 2, 1, 3 };
        o.AddComponent<MeshHolder>().Mesh = mesh;
        // The mesh is in its holder before the collider is added, so the collider has triangles to
        // take whenever it builds.
        o.AddComponent<MeshCollider>();
        return o;
    }

    private static Ray DownAt(float x, float z) => new(new Vector3(x, 10, z), -Vector3.UnitY);

    /// <summary>
    /// A unit box at height 2 has its top at 2.5, and 10 - 2.5 = 7.5; stretched to 4 in y, its top
    /// is at 2, which gives 8. Of the two slanting rays, the first comes down to y = 0.5 only at x
    /// = 4.5, far past the box. The second is still at y = 0.7 when it passes x = -0.5, then meets
    /// the top at x = -0.3 after 4.7 along each axis, hence 4.7 times the root of 2.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Ray, float?> BoxCases => new()
    {
        // position, rotation, scale, ray, expected distance (none for a miss)
        { Vector3.Zero, 0, Vector3.One, Down, 9.5f },
        { new Vector3(0, 2, 0), 0, Vector3.One, Down, 7.5f },
        { Vector3.Zero, 0, new Vector3(1, 4, 1), Down, 8f },
        { Vector3.Zero, 0, Vector3.One, new Ray(new Vector3(0.6f, 10, 0), -Vector3.UnitY), null },
        // A box 4 wide along x, turned a quarter about z, stands 4 tall.
        { Vector3.Zero, 90, new Vector3(4, 1, 1), Down, 8f },
        { Vector3.Zero, 90, new Vector3(4, 1, 1), new Ray(new Vector3(0.6f, 10, 0), -Vector3.UnitY), null },
        // From the side, along x, with a direction that is not of unit length.
        { new Vector3(0, 0, 0), 0, Vector3.One, new Ray(new Vector3(-5, 0.2f, 0.3f), new Vector3(3, 0, 0)), 4.5f },
        // Starting inside, the ray meets no face from outside.
        { Vector3.Zero, 0, Vector3.One, new Ray(Vector3.Zero, Vector3.UnitX), null },
        // Pointing away.
        { Vector3.Zero, 0, Vector3.One, new Ray(new Vector3(0, 10, 0), Vector3.UnitY), null },
        // Flattened to nothing.
        { Vector3.Zero, 0, new Vector3(1, 0, 1), Down, null },
        // Slanting: past the box's corner, where the slabs of x and y are crossed at different times; and through it.
        { Vector3.Zero, 0, Vector3.One, new Ray(new Vector3(-5, 10, 0), new Vector3(1, -1, 0)), null },
        { Vector3.Zero, 0, Vector3.One, new Ray(new Vector3(-5, 5.2f, 0), new Vector3(1, -1, 0)), 4.7f * MathF.Sqrt(2) },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void A_ray_meets_a_box_through_its_objects_transform(Vector3 position, float rotation, Vector3 scale, Ray ray, float? distance)
    {
        var scene = Empty();
        var box = Box(scene, position, rotation, scale);

        var hit = Physics3D.Raycast(scene, ray, out var info);

        Assert.Equal(distance.HasValue, hit);
        if (!hit) return;
        Assert.Equal(distance!.Value, info.Distance, 4);
        // Distances are in world units, whatever the length of the direction. From x = -5 with
        // direction (3, 0, 0), 4.5 units end on the face at -0.5; without normalizing, the point
        // would come out at 8.5.
        var expectedPoint = ray.Origin + Vector3.Normalize(ray.Direction) * distance.Value;
        Assert.True(Vector3.Distance(expectedPoint, info.Point) < 1e-4f, $"hit at {info.Point}, expected {expectedPoint}");
        Assert.Same(box.GetComponent<BoxCollider3D>(), info.Collider);
        // A box has no triangles to name, so its hits carry -1.
        Assert.Equal(-1, info.TriangleIndex);
    }

    /// <summary>
    /// The colliders are taken away from the top down, each in another way: the component is
    /// disabled, the object is deactivated, the object is destroyed. After each step the ray has to
    /// fall through to the next box below.
    /// </summary>
    [Fact]
    public void The_nearest_live_collider_within_reach_is_hit()
    {
        var scene = Empty();
        var low = Box(scene, new Vector3(0, 0, 0));
        var high = Box(scene, new Vector3(0, 3, 0));
        var child = scene.CreateObject("Offset", high);
        child.LocalPosition = new Vector3(0, 3, 0);
        var top = child.AddComponent<BoxCollider3D>();
        top.Center = new Vector3(0, 1, 0);

        // The child box sits at 3 + 3 + 1 = 7, its top face at 7.5.
        Assert.True(Physics3D.Raycast(scene, Down, out var hit));
        Assert.Same(top, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 4);

        top.Enabled = false;
        Assert.True(Physics3D.Raycast(scene, Down, out hit));
        Assert.Same(high.GetComponent<BoxCollider3D>(), hit.Collider);

        high.SetActive(false);
        Assert.True(Physics3D.Raycast(scene, Down, out hit));
        Assert.Same(low.GetComponent<BoxCollider3D>(), hit.Collider);

        // The top of the low box is 9.5 below the ray's start: a reach of 9 stops short of it,
        // while a reach of exactly 9.5 still counts as a hit.
        Assert.False(Physics3D.Raycast(scene, Down, 9f, out _));
        Assert.True(Physics3D.Raycast(scene, Down, 9.5f, out _));

        scene.Destroy(low);
        // A frame is run between Destroy and the cast, so the test settles only that the collider
        // is gone after that frame, not that it goes at once.
        scene.Run(1);
        Assert.False(Physics3D.Raycast(scene, Down, out _));
    }

    /// <summary>
    /// Makes an object in its first frame and casts in that same frame. Seen records, frame by
    /// frame, whether the ray at the origin hits the new object, and SeenBuilt whether the ray at
    /// (20.2, 0.2) hits the one that stood there from the start.
    /// </summary>
    private sealed class DropsAndLooks : Component
    {
        /// <summary>
        /// Has to be set before the first frame runs, since OnFrame calls it without looking for
        /// null.
        /// </summary>
        public Func<Scene, SceneObject> Drop = null!;
        public readonly List<bool> Seen = new();
        public readonly List<bool> SeenBuilt = new();

        public override void OnFrame()
        {
            // An empty Seen marks the first frame, so Drop runs once, ahead of that frame's casts.
            if (Seen.Count == 0) Drop(Scene);
            Seen.Add(Physics3D.Raycast(Scene, Down, out _));
            SeenBuilt.Add(Physics3D.Raycast(Scene, DownAt(20.2f, 0.2f), out _));
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void A_collider_made_during_a_frame_is_hit_from_the_next_frame_on_and_one_built_before_at_once(string kind)
    {
        // A quad dropped at the origin has its corner under Down; corners count as inside, so the
        // second frame can hit it.
        Func<Scene, SceneObject> make = kind == "box" ? s => Box(s, Vector3.Zero) : s => Quad(s);
        DropsAndLooks? looker = null;
        var scene = TestScenes.Build(s =>
        {
            // At x = 20 the object is out of Down's way. The other ray meets it 0.2 from its
            // origin in x and z, which lies within the box's half width of 0.5 and inside the
            // quad's triangle 0.
            make(s).Position = new Vector3(20, 0, 0);
            looker = s.CreateObject("Looker").AddComponent<DropsAndLooks>();
            looker.Drop = make;
        });
        scene.Run(2);
        Assert.Equal(new[] { false, true }, looker!.Seen);
        Assert.Equal(new[] { true, true }, looker.SeenBuilt);
    }

    /// <summary>
    /// The third point has x + z = 1 and so lies on the edge both triangles share; the hit is
    /// expected to name triangle 0, the first in the list.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.2f, 0)]
    [InlineData(0.8f, 0.8f, 1)]
    [InlineData(0.3f, 0.7f, 0)]
    public void A_ray_names_the_mesh_triangle_it_meets(float x, float z, int triangle)
    {
        var scene = Empty();
        var quad = Quad(scene);

        Assert.True(Physics3D.Raycast(scene, DownAt(x, z), out var hit));
        Assert.Equal(triangle, hit.TriangleIndex);
        Assert.Equal(10f, hit.Distance, 4);
        Assert.Same(quad.GetComponent<MeshCollider>(), hit.Collider);

        // From below, too: both faces count.
        Assert.True(Physics3D.Raycast(scene, new Ray(new Vector3(x, -1, z), Vector3.UnitY), out hit));
        Assert.Equal(triangle, hit.TriangleIndex);
    }

    /// <summary>
    /// The long edge is the line x + z = 4, so (2, 2) lies on it and (2.1, 2.1), with a sum of 4.2,
    /// is past it. The slanting ray drops 2 while it moves 2 along x, lands at (1.5, 1.5) and has
    /// then travelled 2 times the root of 2.
    /// </summary>
    public static TheoryData<Ray, float?> TriangleCases => new()
    {
        // ray, expected distance (none for a miss), against the triangle (1, 0, 1), (3, 0, 1), (1, 0, 3), two above it
        { Straight(1.5f, 1.5f), 2 },
        // Its edges and corners count as inside.
        { Straight(1, 2), 2 },
        { Straight(2, 1), 2 },
        { Straight(2, 2), 2 },
        { Straight(3, 1), 2 },
        { Straight(1, 3), 2 },
        // Just past each edge.
        { Straight(0.9f, 1.5f), null },
        { Straight(1.5f, 0.9f), null },
        { Straight(2.1f, 2.1f), null },
        // Slanting in from the side, and along the triangle's own plane.
        { new Ray(new Vector3(-0.5f, 2, 1.5f), new Vector3(1, -1, 0)), 2 * MathF.Sqrt(2) },
        { new Ray(new Vector3(-5, 0, 1.5f), Vector3.UnitX), null },
        // From below, going away from it.
        { new Ray(new Vector3(1.5f, -1, 1.5f), -Vector3.UnitY), null },
    };

    /// <summary>
    /// Starts at height 2 over a triangle that lies at height 0, which is why the straight hits in
    /// the table are at distance 2.
    /// </summary>
    private static Ray Straight(float x, float z) => new(new Vector3(x, 2, z), -Vector3.UnitY);

    [Theory]
    [MemberData(nameof(TriangleCases))]
    public void A_ray_meets_a_mesh_triangle_inside_or_on_its_edges_and_nowhere_else(Ray ray, float? distance)
    {
        var scene = Empty();
        var o = scene.CreateObject("Triangle");
        var mesh = new Mesh { Vertices = new[] { new Vector3(1, 0, 1), new Vector3(3, 0, 1), new Vector3(1, 0, 3) } };
        mesh.Triangles = new[] { 0, 1, 2 };
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshCollider>();

        Assert.Equal(distance.HasValue, Physics3D.Raycast(scene, ray, out var hit));
        // Unwraps the expected distance and ends the test here for the rays that miss.
        if (distance is not { } d) return;
        Assert.Equal(d, hit.Distance, 4);
        Assert.Equal(0, hit.TriangleIndex);
        Assert.Equal(0f, hit.Point.Y, 4);
        // Exactly as far as the hit reaches, and no further.
        Assert.True(Physics3D.Raycast(scene, ray, d, out _));
        Assert.False(Physics3D.Raycast(scene, ray, d - 0.01f, out _));
    }

    [Fact]
    public void A_ray_without_a_direction_or_a_reach_meets_nothing()
    {
        var scene = Empty();
        Box(scene, Vector3.Zero);
        Assert.False(Physics3D.Raycast(scene, new Ray(new Vector3(0, 10, 0), Vector3.Zero), out _));
        // Comparisons with NaN are false, so a check that only drops hits farther than the reach
        // would let this one through.
        Assert.False(Physics3D.Raycast(scene, Down, float.NaN, out _));
        Assert.False(Physics3D.Raycast(scene, Down, -1, out _));
    }

    [Fact]
    public void A_mesh_collider_keeps_the_triangles_it_was_built_from_until_rebuilt()
    {
        var scene = Empty();
        var quad = Quad(scene);
        quad.Position = new Vector3(-3, 1, 0);
        quad.LocalScale = new Vector3(2, 1, 2);
        var mesh = quad.GetComponent<MeshHolder>()!.Mesh!;
        var ray = DownAt(-2.6f, 0.4f); // local (0.2, 0.2): triangle 0

        Assert.True(Physics3D.Raycast(scene, ray, out var hit));
        Assert.Equal(0, hit.TriangleIndex);
        Assert.Equal(new Vector3(-2.6f, 1, 0.4f), hit.Point);

        // The only triangle left is the old second one, which does not cover the point under the
        // ray. The cast below still hits because the collider goes on using the triangles it took
        // earlier.
        mesh.Triangles = new[] { 2, 1, 3 };
        Assert.True(Physics3D.Raycast(scene, ray, out _));

        quad.GetComponent<MeshCollider>()!.Rebuild();
        Assert.False(Physics3D.Raycast(scene, ray, out _));
        // Undoing the position and the scale of 2, (-1.4, 1.6) is local (0.8, 0.8), inside the
        // remaining triangle, which now has index 0.
        Assert.True(Physics3D.Raycast(scene, DownAt(-1.4f, 1.6f), out hit));
        Assert.Equal(0, hit.TriangleIndex);
    }

    [Fact]
    public void A_mesh_collider_on_an_object_without_a_mesh_is_never_hit()
    {
        var scene = Empty();
        // With no MeshHolder on the object the collider has no triangles, and the cast must come
        // back as a miss without throwing.
        scene.CreateObject("Bare").AddComponent<MeshCollider>();
        Assert.False(Physics3D.Raycast(scene, DownAt(0, 0), out _));
    }

    [Fact]
    public void The_cube_primitive_faces_outwards_and_its_collider_matches_its_size()
    {
        var scene = Empty();
        var cube = Primitives.CreateCube(scene, "Cube", Color.White);
        var mesh = cube.GetComponent<MeshHolder>()!.Mesh!;

        Assert.Equal(12, mesh.TriangleCount);
        for (int i = 0; i < mesh.VertexList.Count; i++)
        {
            // The dot product of a corner with its normal is the distance of the face from the
            // centre, 0.5 for a unit cube. Its sign, checked next, is positive only when the
            // normal points outwards.
            Assert.Equal(0.5f, MathF.Abs(Vector3.Dot(mesh.VertexList[i], mesh.Normals[i])), 5);
            Assert.True(Vector3.Dot(mesh.VertexList[i], mesh.Normals[i]) > 0);
        }
        Assert.True(Physics3D.Raycast(scene, Down, out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);
    }

    [Fact]
    public void A_mesh_keeps_its_vertices_when_fewer_are_given_than_its_triangles_name()
    {
        var mesh = Quad(Empty()).GetComponent<MeshHolder>()!.Mesh!;
        // Triangle 1 names vertex 3, and three vertices only go up to index 2. The setter throws
        // before it changes anything, so the old four vertices remain.
        var e = Assert.Throws<ArgumentException>(() => mesh.Vertices = new Vector3[3]);
        Assert.Contains("vertex 3", e.Message);
        Assert.Equal(4, mesh.VertexList.Count);
        // Index 4 is one past the last of the four vertices.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1, 4 });
        Assert.Equal(2, mesh.TriangleCount);

        // Cleared first, a smaller mesh can be built.
        mesh.Clear();
        // Clear drops the triangles too, so no index stands against a list of three. The vertices
        // go in first because the triangles are checked against them.
        mesh.Vertices = new Vector3[3];
        mesh.Triangles = new[] { 0, 1, 2 };
        Assert.Equal(1, mesh.TriangleCount);
    }
}
