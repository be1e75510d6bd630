/*
 * Checks drawing with the pointer in the sandbox: a release on the field starts a shape, fixes its
 * newest vertex and adds another, or finishes the shape and hands it to physics. Each test makes
 * its own SandboxPlay, which supplies the scene, the pointer and the controller.
 * CurrentShapeToDraw holds the shape in progress and is null when idle. Presses that begin on a
 * button stay with the buttons, and a finished shape without area is destroyed with a note.
 */
using System.Numerics;
using Paintrail.Engine;
using Paintrail.Game.Sandbox;

namespace Paintrail.Game.Tests.Sandbox;

public class DrawControllerTests
{
    /// <summary>
    /// The points are not on one line (their triangle has an area of 4.5), and A and B differ in
    /// both x and y, so each mode gets a shape with an area from them.
    /// </summary>
    private static readonly Vector2 A = new(-4, 2), B = new(-1, 4), C = new(-2.5f, 6);

    [Fact]
    public void Only_a_release_starts_a_shape_and_its_two_vertices_sit_at_the_release_point()
    {
        using var play = new SandboxPlay();
        play.PointAt(A);
        play.Input.PressPointer();
        play.Run(3);
        Assert.Null(play.Controller.CurrentShapeToDraw);

        play.Input.ReleasePointer();
        play.Run();
        // One vertex stays as the first corner and the other is the one the pointer moves; both
        // begin at the same place.
        var shape = play.Controller.CurrentShapeToDraw!;
        Assert.IsType<DrawRectangle>(shape);
        Assert.True(play.Controller.IsDrawingShape);
        Assert.Equal(2, shape.Vertices.Count);
        Assert.All(shape.Vertices, v => AssertNear(A, v));
    }

    [Fact]
    public void The_newest_vertex_follows_the_pointer_and_the_finishing_release_adds_none()
    {
        using var play = new SandboxPlay();
        play.Controller.SetDrawMode("Triangle");
        play.Click(A);
        play.MoveTo(B);
        // This release fixes the second vertex at B and adds a third, which the pointer moves from
        // here on.
        play.Click(B);
        play.MoveTo(C);
        var shape = play.Controller.CurrentShapeToDraw!;
        Assert.Equal(3, shape.Vertices.Count);
        AssertNear(C, shape.Vertices[2]);

        // The pointer jumps away in the frame it is released: the shape keeps the corner of the frame before.
        play.Click(new Vector2(5, 5));
        Assert.Null(play.Controller.CurrentShapeToDraw);
        Assert.False(play.Controller.IsDrawingShape);
        Assert.Equal(3, shape.Vertices.Count);
        AssertNear(C, shape.Vertices[2]);
        Assert.True(shape.SimulatingPhysics);
        Assert.Equal(BodyType.Dynamic, shape.GetComponent<Body2D>()!.BodyType);

        // Back to idle: the pointer moves the dropped shape no more.
        play.MoveTo(new Vector2(0, 0));
        AssertNear(C, shape.Vertices[2]);
    }

    [Fact]
    public void A_release_over_a_button_neither_starts_extends_nor_finishes_a_shape()
    {
        using var play = new SandboxPlay();
        // Press and release both come before one frame, and that frame has to treat them as a
        // click on the button: the mode changes, but no shape starts.
        play.Input.PointerPosition = play.CentreOf("CircleButton");
        play.Input.PressPointer();
        play.Input.ReleasePointer();
        play.Run();
        Assert.Null(play.Controller.CurrentShapeToDraw);
        Assert.Equal(DrawMode.Circle, play.Controller.Mode);
        Assert.Equal("Mode: Circle", play.Scene.Find("ModeText")!.GetComponent<TextLabel>()!.Text);

        play.Controller.SetDrawMode("Triangle");
        play.Click(A);
        var shape = play.Controller.CurrentShapeToDraw!;
        play.Input.PointerPosition = play.CentreOf("RectangleButton");
        play.Input.PressPointer();
        play.Input.ReleasePointer();
        play.Run();
        Assert.Same(shape, play.Controller.CurrentShapeToDraw);
        Assert.True(play.Controller.IsDrawingShape);
        Assert.Equal(2, shape.Vertices.Count);
        Assert.IsType<DrawTriangle>(shape);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_never_reaches_the_canvas_wherever_it_is_let_go()
    {
        using var play = new SandboxPlay();
        play.Controller.SetDrawMode("Triangle");
        play.Click(A);
        var shape = play.Controller.CurrentShapeToDraw!;

        // Down on a mode button, dragged out onto the field and let go there.
        play.Input.PointerPosition = play.CentreOf("CircleButton");
        // A frame runs after each step, so the release is judged when the pointer is already over
        // the field. Only the place where the press began can hold it back.
        play.Input.PressPointer();
        play.Run();
        play.PointAt(B);
        play.Run();
        play.Input.ReleasePointer();
        play.Run();

        Assert.Equal(2, shape.Vertices.Count);
        // An ordinary click counts again: the block ends with the release of the press that began
        // on the button.
        play.Click(B);
        Assert.Equal(3, shape.Vertices.Count);
    }

    /// <summary>
    /// x and y place the last corner relative to A; the circle case does not use them.
    /// </summary>
    [Theory]
    [InlineData(DrawMode.Circle, 0f, 0f)]
    [InlineData(DrawMode.Rectangle, 3f, 0f)]
    [InlineData(DrawMode.Triangle, 3f, 3f)]
    public void A_shape_without_area_is_refused_with_a_note_instead_of_falling_for_ever(DrawMode mode, float x, float y)
    {
        using var play = new SandboxPlay();
        var corners = mode switch
        {
            // A circle's rim on its centre; a rectangle of no height; a triangle with its corners on a line.
            DrawMode.Circle => new[] { A, A },
            DrawMode.Rectangle => new[] { A, A + new Vector2(x, y) },
            _ => new[] { A, A + new Vector2(1, 1), A + new Vector2(x, y) },
        };
        var shape = play.Draw(mode, corners);
        play.Run();

        Assert.False(shape.IsAlive());
        Assert.Null(play.Controller.CurrentShapeToDraw);
        Assert.Contains("has no area", play.Scene.Find("NoteText")!.GetComponent<TextLabel>()!.Text, StringComparison.Ordinal);

        // The next shape clears the note, and one with an area drops as before.
        var good = play.Draw(DrawMode.Rectangle, A, A + new Vector2(2, 1));
        Assert.True(good.SimulatingPhysics);
        Assert.Equal("", play.Scene.Find("NoteText")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Shapes_are_named_in_the_order_started_and_take_the_mode_set_when_they_start()
    {
        using var play = new SandboxPlay();
        var first = play.Draw(DrawMode.Circle, A, B);
        var second = play.Draw(DrawMode.Triangle, A, B, C);
        play.Controller.SetDrawMode("Rectangle");
        play.Click(A);
        var third = play.Controller.CurrentShapeToDraw!;
        // Changing the mode while the third shape is open must not affect it: it stays a
        // rectangle. AllShapes lists it too, although it is unfinished.
        play.Controller.SetDrawMode("Circle");
        play.MoveTo(B);

        Assert.Equal(new[] { "Shape 0", "Shape 1", "Shape 2" }, new[] { first, second, third }.Select(s => s.Object.Name));
        Assert.Equal(new[] { first, second, third }, play.Controller.AllShapes);
        Assert.Same(third.Object, play.Scene.Find("Shape 2"));
        Assert.IsType<DrawCircle>(first);
        Assert.IsType<DrawTriangle>(second);
        Assert.IsType<DrawRectangle>(third);
    }

    /// <summary>
    /// Enum.Parse would accept "1" and the comma-separated pair, so SetDrawMode has to be stricter
    /// than that; "circle" differs from a valid name only in case.
    /// </summary>
    [Theory]
    [InlineData("circle")]
    [InlineData("1")]
    [InlineData("Rectangle, Circle")]
    [InlineData("")]
    public void A_mode_name_that_is_not_exact_is_refused_and_the_mode_stays(string name)
    {
        using var play = new SandboxPlay();
        // Triangle is not the mode a new controller starts in, so a refused call that fell back to
        // the default would show.
        play.Controller.SetDrawMode("Triangle");
        var e = Assert.Throws<ArgumentException>(() => play.Controller.SetDrawMode(name));
        Assert.Contains("Rectangle, Circle, Triangle", e.Message);
        Assert.Equal(DrawMode.Triangle, play.Controller.Mode);
    }

    /// <summary>
    /// The limit is exclusive, and a NaN distance fails too, because comparing it gives false.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
