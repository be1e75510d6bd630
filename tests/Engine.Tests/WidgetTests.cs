/*
 * Drives widgets through a scene's input and frames, and checks what they report, where they are
 * laid out and in what order they are drawn. The nested Ui helper builds a canvas, adds widgets,
 * moves the pointer and collects button events as text in Heard. Pointer changes are handled when
 * a frame runs, so Down, Move and Up each set the input first and then advance one frame. Widget
 * positions count y upwards from the anchor, while pointer and screen rectangles count y downwards
 * from the top left of the window.
 */
using System.Numerics;
using Paintrail.Platform;

namespace Paintrail.Engine.Tests;

/// <summary>Widgets driven the way the host drives them: pointer moves and presses, then real frames.</summary>
public class WidgetTests : IDisposable
{
    // The canvas is 1280 × 720 like the window, so reference pixels are window pixels here.
    private static readonly Vector2 Centre = new(640, 360);
    private readonly TempStore _temp = new();
    private SqlitePreferenceStore Store => _temp.Store;

    public void Dispose() => _temp.Dispose();

    /// <summary>Notes, in the frame the pointer comes up, whether it is over a widget (as the sandbox asks).</summary>
    private sealed class ReleaseWatcher : Component
    {
        public List<bool> OverWidgetAtRelease = new();
        public override void OnFrame()
        {
            if (Input.PointerWentUp) OverWidgetAtRelease.Add(Scene.Widgets.IsPointerOverWidget());
        }
    }

    /// <summary>
    /// Holds one test's scene and its helpers. Scene and Canvas must be set before Add is called,
    /// because Add creates the object in that scene and falls back to that canvas as the parent.
    /// </summary>
    private sealed class Ui
    {
        public Scene Scene = null!;
        public SceneObject Canvas = null!;
        public ReleaseWatcher Watcher = null!;
        public List<string> Heard = new();

        public T Add<T>(string name, Vector2 position, Vector2 size, SceneObject? parent = null) where T : Widget, new()
        {
            var w = Scene.CreateObject(name, parent ?? Canvas).AddComponent<T>();
            w.AnchoredPosition = position;
            w.Size = size;
            return w;
        }

        /// <summary>
        /// The fixed size of 200 × 100 is what the pointer positions in the tests rely on: at
        /// position zero the button covers x 540 to 740 and y 310 to 410 of the window.
        /// </summary>
        public Button AddButton(string name, Vector2 position, SceneObject? parent = null)
        {
            var b = Add<Button>(name, position, new Vector2(200, 100), parent);
            b.Press = () => Heard.Add(name + " press");
            b.Release = () => Heard.Add(name + " release");
            b.Click = () => Heard.Add(name + " click");
            return b;
        }

        /// <summary>
        /// Runs no frame, so a test can gather several input changes and have them handled
        /// together.
        /// </summary>
        public void PointerAt(Vector2 p) => Scene.Input.PointerPosition = p;
        public void Down(Vector2 p) { PointerAt(p); Scene.Input.PressPointer(); Scene.Frame(TestScenes.Frame); }
        public void Move(Vector2 p) { PointerAt(p); Scene.Frame(TestScenes.Frame); }
        public void Up(Vector2 p) { PointerAt(p); Scene.Input.ReleasePointer(); Scene.Frame(TestScenes.Frame); }
    }

    /// <summary>
    /// Sets up the canvas and the watcher, lets the test add its content, then runs one frame so
    /// that the test starts from a scene already under way.
    /// </summary>
    private Ui Build(Action<Ui> content)
    {
        var ui = new Ui();
        ui.Scene = TestScenes.Build(s =>
        {
            // Assigned here and not only from the return value, because content adds widgets
            // through ui.Scene before TestScenes.Build has returned.
            ui.Scene = s;
            ui.Canvas = s.CreateObject("Canvas");
            ui.Canvas.AddComponent<Canvas>();
            ui.Watcher = s.CreateObject("Watcher").AddComponent<ReleaseWatcher>();
            content(ui);
        }, Store);
        ui.Scene.Frame(TestScenes.Frame);
        return ui;
    }

    [Fact]
    public void An_objects_scale_scales_its_widgets_and_theirs_about_their_pivots_and_the_pointer_follows()
    {
        Button inner = null!;
        Widget page = null!;
        var ui = Build(u =>
        {
            page = u.Add<ImageWidget>("Page", Vector2.Zero, new Vector2(400, 200));
            inner = u.AddButton("Inner", new Vector2(100, 0), page.Object);
        });
        var screen = ui.Scene.Input.ScreenSize;
        Assert.Equal(new Vector2(400, 200), page.ScreenRect(screen).Size);

        page.Object.LocalScale = new Vector3(0.5f, 0.5f, 0);
        // The scale change is announced by hand before the rectangles are read again. The size,
        // anchor and parent changes in the other tests are made without this call.
        ui.Scene.Widgets.GeometryChanged();
        // Half of 400 × 200 is 200 × 100, and about the central pivot that starts at (640 - 100,
        // 360 - 50).
        Assert.Equal((new Vector2(540, 310), new Vector2(200, 100)), page.ScreenRect(screen));
        // The child is half as large and half as far from the page's centre, at (640 + 50, 360).
        Assert.Equal((new Vector2(640, 335), new Vector2(100, 50)), inner.ScreenRect(screen));
        // Its text is drawn at half size too.
        Assert.Equal(0.5f, inner.CanvasScale(screen));

        // The scaled button ends at x = 740, so 745 misses it, though at full size it would reach
        // 840 and be hit. This shows that the pointer test uses the scaled rectangle.
        ui.Down(new Vector2(745, 360));
        ui.Up(new Vector2(745, 360));
        Assert.Empty(ui.Heard);
        ui.Down(new Vector2(700, 360));
        ui.Up(new Vector2(700, 360));
        Assert.Contains("Inner click", ui.Heard);
    }

    [Fact]
    public void A_button_presses_on_down_releases_on_up_and_clicks_only_when_released_over_it()
    {
        Button b = null!;
        var ui = Build(u => b = u.AddButton("Draw", Vector2.Zero));
        // The first point, (730, 320), is just inside the button's upper right corner; the second,
        // (741, 360), is one pixel past its right edge at 740.
        var over = Centre + new Vector2(90, -40);
        var outside = Centre + new Vector2(101, 0);

        ui.Down(over);
        Assert.Equal(new[] { "Draw press" }, ui.Heard);
        Assert.True(b.IsPressed);
        ui.Move(Centre);
        ui.Up(Centre);
        Assert.Equal(new[] { "Draw press", "Draw release", "Draw click" }, ui.Heard);

        ui.Heard.Clear();
        ui.Down(Centre);
        ui.Move(outside);
        // The release is heard although the pointer has left, because the button that took the
        // press also gets the release. Only the click depends on where the pointer comes up.
        ui.Up(outside);
        Assert.Equal(new[] { "Draw press", "Draw release" }, ui.Heard);

        // Pressed elsewhere and released over it: not its click.
        ui.Heard.Clear();
        ui.Down(outside);
        ui.Up(Centre);
        Assert.Empty(ui.Heard);
        // The third release counts as over a widget though it clicked nothing: the watcher asks
        // where the pointer is, not which button was pressed.
        Assert.Equal(new[] { true, false, true }, ui.Watcher.OverWidgetAtRelease);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click()
    {
        var ui = Build(u => u.AddButton("Ok", Vector2.Zero));
        ui.PointerAt(Centre);
        // Both changes arrive before the frame runs. Looking only at whether the pointer is down
        // at that time would miss the press, so input has to remember that it went down and came
        // up.
        ui.Scene.Input.PressPointer();
        ui.Scene.Input.ReleasePointer();
        ui.Scene.Frame(TestScenes.Frame);
        Assert.Equal(new[] { "Ok press", "Ok release", "Ok click" }, ui.Heard);
    }

    [Fact]
    public void A_button_hidden_while_held_releases_without_a_click()
    {
        Button b = null!;
        var ui = Build(u => b = u.AddButton("Draw", Vector2.Zero));
        ui.Down(Centre);
        // Hidden between the press and the release. The button still gets its release, so it is
        // not left held, but it is no longer found under the pointer, hence no click and a false
        // from the watcher.
        b.Object.SetActive(false);
        ui.Up(Centre);
        Assert.Equal(new[] { "Draw press", "Draw release" }, ui.Heard);
        Assert.Equal(new[] { false }, ui.Watcher.OverWidgetAtRelease);

        // A click asked for by name does nothing to a hidden button either.
        ui.Heard.Clear();
        // A queued action is carried out when a frame runs, so the frame has to come before the
        // check that nothing was heard.
        ui.Scene.Widgets.Queue(b, WidgetAction.Click);
        ui.Scene.Frame(TestScenes.Frame);
        Assert.Empty(ui.Heard);
    }

    [Fact]
    public void A_panel_on_top_catches_the_pointer_and_its_own_buttons_still_work()
    {
        Panel popup = null!;
        var ui = Build(u =>
        {
            u.AddButton("Behind", Vector2.Zero);
            // Added after Behind on the same canvas, so it lies on top. It covers x 340 to 940 and
            // y 160 to 560, which hides the whole of Behind.
            popup = u.Add<Panel>("Popup", Vector2.Zero, new Vector2(600, 400));
            // Lies 120 below the centre and covers y 430 to 530, so a press at the window's centre
            // meets the bare panel and not this button.
            var close = u.AddButton("Close", new Vector2(0, -120), popup.Object).Object;
            u.Add<TextLabel>("Caption", Vector2.Zero, new Vector2(200, 100), close).Text = "Close";
            u.Add<ImageWidget>("Icon", new Vector2(80, 0), new Vector2(30, 30), close);
        });

        ui.Down(Centre);
        ui.Up(Centre);
        Assert.Empty(ui.Heard);
        Assert.Equal(new[] { true }, ui.Watcher.OverWidgetAtRelease);

        // On the caption and on the icon of the popup's own button: the button hears it.
        var onClose = Centre + new Vector2(0, 120);
        // The icon is a child of the button, centred 80 to its right. A press on it, as on the
        // caption, goes up to the button that holds it.
        var onIcon = onClose + new Vector2(80, 0);
        ui.Down(onClose);
        ui.Up(onClose);
        ui.Down(onIcon);
        ui.Up(onIcon);
        Assert.Equal(new[] { "Close press", "Close release", "Close click", "Close press", "Close release", "Close click" }, ui.Heard);

        ui.Heard.Clear();
        popup.Object.SetActive(false);
        ui.Down(Centre);
        ui.Up(Centre);
        Assert.Equal(new[] { "Behind press", "Behind release", "Behind click" }, ui.Heard);

        // The panel opened while the button behind is held: the release lets the button go without a click.
        ui.Heard.Clear();
        ui.Down(Centre);
        // The panel now covers the button that took the press, so at release the topmost widget
        // there is the panel, and the button gets no click.
        popup.Object.SetActive(true);
        ui.Up(Centre);
        Assert.Equal(new[] { "Behind press", "Behind release" }, ui.Heard);
    }

    [Fact]
    public void A_canvas_inside_another_lists_its_widgets_once_in_its_own_order()
    {
        Button outer = null!, inner = null!;
        var ui = Build(u =>
        {
            var overlay = u.Scene.CreateObject("Overlay", u.Canvas);
            overlay.AddComponent<Canvas>().Order = 1;
            // Made before Outer at the same place, so creation order alone would put it
            // underneath; the Order of its own canvas lifts it above.
            inner = u.AddButton("Inner", Vector2.Zero, overlay);
            outer = u.AddButton("Outer", Vector2.Zero);
        });
        // The draw order runs from bottom to top. Inner sits below both canvases in the tree, and
        // must be listed by the nearest one only, or it would appear twice.
        Assert.Equal(new Widget[] { outer, inner }, ui.Scene.Widgets.InDrawOrder());
        ui.Down(Centre);
        ui.Up(Centre);
        Assert.Equal(new[] { "Inner press", "Inner release", "Inner click" }, ui.Heard);
    }

    /// <summary>A 400 × 200 box in the middle with a button stretched along its bottom edge, 10 pixels in.</summary>
    private (Ui Ui, Panel Box, Button Ok) BoxWithButton()
    {
        Panel box = null!;
        Button ok = null!;
        var ui = Build(u =>
        {
            box = u.Add<Panel>("Box", Vector2.Zero, new Vector2(400, 200));
            ok = u.AddButton("Ok", new Vector2(0, 10), box.Object);
            // With the anchors at both ends of the bottom edge, the width in Size is added to the
            // parent's width: 400 - 20 = 380. The height does not stretch and stays 40. The pivot
            // at the bottom centre puts the lower edge 10 above the box's own, so in the window
            // the button covers x 450 to 830 and y 410 to 450.
            ok.AnchorMin = new Vector2(0, 0);
            ok.AnchorMax = new Vector2(1, 0);
            ok.Pivot = new Vector2(0.5f, 0);
            ok.Size = new Vector2(-20, 40);
        });
        return (ui, box, ok);
    }

    [Fact]
    public void Objects_without_widgets_coming_and_going_leave_the_layout_alone_and_a_cloned_widget_joins_it()
    {
        var (ui, box, ok) = BoxWithButton();
        var scene = ui.Scene;
        var widgets = scene.Widgets;
        // Lays everything out before the count is read, so that the first pass is not mistaken for
        // one caused by the objects below.
        widgets.Layout(scene.Input.ScreenSize);
        int passes = widgets.LayoutPasses;

        // What a level does every few frames: bullets and enemies made, moved about, hidden and destroyed.
        var bullet = scene.CreateObject("Bullet");
        bullet.AddComponent<SpriteRenderer>();
        var spark = scene.CreateObject("Spark", bullet);
        spark.SetParent(null);
        bullet.SetActive(false);
        scene.Destroy(bullet);
        scene.Destroy(spark);
        // An object with no widget under the canvas is no widget either.
        var empty = scene.CreateObject("Empty", box.Object);
        scene.Frame(TestScenes.Frame);
        Assert.Equal(new Widget[] { box, ok }, widgets.InDrawOrder());
        // Reparenting, hiding and destroying objects without widgets must not cause a pass, even
        // when one of them is put under the box.
        Assert.Equal(passes, widgets.LayoutPasses);

        // A copy that holds a widget, put under the box, is laid out and drawn over what was there.
        var template = scene.CreateTemplate("Badge");
        template.AddComponent<ImageWidget>().Size = new Vector2(20, 20);
        var badge = scene.Clone(template, box.Object).GetComponent<ImageWidget>()!;
        // The clone becomes the last child of the box, so it is drawn after the button. No frame
        // is needed for it to be listed.
        Assert.Equal(new Widget[] { box, ok, badge }, widgets.InDrawOrder());
        empty.SetParent(null);
        scene.Destroy(badge.Object);
        // The destroyed badge is checked after a frame has run; moving the empty object out of the
        // box must leave the other two as they were.
        scene.Frame(TestScenes.Frame);
        Assert.Equal(new Widget[] { box, ok }, widgets.InDrawOrder());
    }

    [Theory]
    [InlineData("nothing", 450, 410, 380, 40)]
    [InlineData("parent size", 350, 410, 580, 40)]
    [InlineData("parent anchor", 10, 410, 380, 40)]
    [InlineData("canvas reference size", 260, 460, 760, 80)]
    [InlineData("window size", 225, 205, 190, 20)]
    [InlineData("parent", 10, 670, 1260, 40)]
    public void A_widget_is_laid_out_again_when_what_it_hangs_on_changes(string change, float x, float y, float w, float h)
    {
        // The expected numbers come from the anchors. A box 600 wide starts at 340, so the button
        // starts at 350 and is 600 - 20 = 580 wide. A reference height of 360 in a window of 720
        // doubles everything, giving 760 × 80. A window of 640 × 360 halves it, giving 190 × 20.
        // Directly under the canvas the width is 1280 - 20 = 1260.
        var (ui, box, ok) = BoxWithButton();
        var input = ui.Scene.Input;
        // Reading the rectangle first makes sure a layout has been worked out, so a change that
        // failed to renew it would show as the old numbers below.
        Assert.Equal((new Vector2(450, 410), new Vector2(380, 40)), ok.ScreenRect(input.ScreenSize));
        // "nothing" matches no case on purpose: it shows that the rectangle stays put when it is
        // read twice.
        switch (change)
        {
            case "parent size": box.Size = new Vector2(600, 200); break;
            case "parent anchor": box.AnchorMin = box.AnchorMax = box.Pivot = new Vector2(0, 0.5f); break;
            case "canvas reference size": ui.Canvas.GetComponent<Canvas>()!.ReferenceSize = new Vector2(1280, 360); break;
            case "window size": input.ScreenSize = new Vector2(640, 360); break;
            case "parent": ok.Object.SetParent(ui.Canvas); break;
        }
        Assert.Equal((new Vector2(x, y), new Vector2(w, h)), ok.ScreenRect(input.ScreenSize));
        // The pointer query reads the same layout: the button is found where it now is.
        Assert.Same(ok, ui.Scene.Widgets.WidgetAt(new Vector2(x + w / 2, y + h / 2), true));
    }

    [Fact]
    public void The_layout_is_worked_out_once_while_nothing_changes_and_hidden_or_destroyed_widgets_leave_it()
    {
        var (ui, box, ok) = BoxWithButton();
        var widgets = ui.Scene.Widgets;
        var onOk = new Vector2(640, 430);
        ui.PointerAt(onOk);
        Assert.True(widgets.IsPointerOverWidget());
        // Read after a pointer query, which needs the layout itself, so the count already holds
        // that pass.
        int passes = widgets.LayoutPasses;
        for (int i = 0; i < 10; i++)
        {
            ui.Scene.Frame(TestScenes.Frame);
            // A colour does not affect geometry, so setting it in each round must not add a pass.
            ok.Color = Color.White;
            Assert.True(widgets.IsPointerOverWidget());
            Assert.Equal(2, widgets.Layout(ui.Scene.Input.ScreenSize).Count);
        }
        Assert.Equal(passes, widgets.LayoutPasses);
        box.Size = new Vector2(500, 200);
        ui.Scene.Frame(TestScenes.Frame);
        widgets.Layout(ui.Scene.Input.ScreenSize);
        // The frame and the explicit Layout call both follow the resize, yet they share a single
        // new pass.
        Assert.Equal(passes + 1, widgets.LayoutPasses);
        box.Size = new Vector2(400, 200);

        // Only the box is hidden, but its button leaves the draw order with it, and both come back
        // in the same order.
        box.Object.SetActive(false);
        Assert.False(widgets.IsPointerOverWidget());
        Assert.Empty(widgets.InDrawOrder());
        box.Object.SetActive(true);
        Assert.Equal(new Widget[] { box, ok }, widgets.InDrawOrder());
        // Disabling the component leaves its object active. The button stops being found, and the
        // same point now meets the box behind it.
        ok.Enabled = false;
        Assert.Same(box, widgets.WidgetAt(onOk, false));
        ok.Enabled = true;

        ui.Scene.Destroy(ok.Object);
        ui.Scene.Frame(TestScenes.Frame);
        Assert.Equal(new Widget[] { box }, widgets.InDrawOrder());
        // Passes the Panel itself, where the step above passed the button's object; either way the
        // widget is gone after the next frame.
        ui.Scene.Destroy(box);
        ui.Scene.Frame(TestScenes.Frame);
        Assert.Empty(widgets.InDrawOrder());
    }

    [Theory]
    [InlineData("label", false)]
    [InlineData("panel", true)]
    [InlineData("image that lets the pointer through", false)]
    public void Labels_alone_do_not_count_as_the_pointer_being_over_a_widget_but_a_panel_does(string kind, bool over)
    {
        var ui = Build(u =>
        {
            // Covers the centre for each kind, so the result depends on what the widget is and not
            // on whether the pointer hits it.
            var size = new Vector2(400, 100);
            switch (kind)
            {
                case "label": u.Add<TextLabel>("Score", Vector2.Zero, size).Text = "120"; break;
                case "panel": u.Add<Panel>("Backdrop", Vector2.Zero, size); break;
                default: u.Add<ImageWidget>("Glow", Vector2.Zero, size).BlocksPointer = false; break;
            }
        });
        // The watcher notes its answer only in a frame where the pointer comes up, so a full press
        // and release is needed to get one.
        ui.Down(Centre);
        ui.Up(Centre);
        Assert.Equal(new[] { over }, ui.Watcher.OverWidgetAtRelease);
    }

    [Fact]
    public void Canvases_draw_by_order_then_as_they_were_made_and_each_scales_its_own_widgets_as_the_tree_grows()
    {
        Button hud = null!, top = null!, menu = null!;
        var ui = Build(u =>
        {
            // Made before Menus but given Order 2, so its button is drawn last. The main canvas
            // and Menus keep the default order and follow the order they were made in.
            var overlay = u.Scene.CreateObject("Overlay").AddComponent<Canvas>();
            overlay.Order = 2;
            overlay.ReferenceSize = new Vector2(640, 360);
            var menus = u.Scene.CreateObject("Menus").AddComponent<Canvas>();
            // Hud and Menu stand 400 to either side, which leaves the centre to Top for the
            // pointer query at the end.
            hud = u.AddButton("Hud", new Vector2(-400, 0));
            top = u.AddButton("Top", Vector2.Zero, overlay.Object);
            menu = u.AddButton("Menu", new Vector2(400, 0), menus.Object);
        });
        var widgets = ui.Scene.Widgets;
        Assert.Equal(new Widget[] { hud, menu, top }, widgets.InDrawOrder());
        // Twice the scale on a canvas of half the height.
        Assert.Equal((new Vector2(440, 260), new Vector2(400, 200)), top.ScreenRect(ui.Scene.Input.ScreenSize));

        // Made after the layout, by adding and by cloning: both are laid out, and the overlay keeps its scale.
        var late = ui.Add<ImageWidget>("Late", new Vector2(0, 300), new Vector2(10, 10));
        var template = ui.Scene.CreateTemplate("Badge");
        template.AddComponent<ImageWidget>();
        var badge = ui.Scene.Clone(template, ui.Canvas).GetComponent<ImageWidget>()!;
        // The two late widgets belong to the first canvas, so they are drawn before Menu and Top
        // though they were made after them: the order of canvases comes before the age of widgets.
        Assert.Equal(new Widget[] { hud, late, badge, menu, top }, widgets.InDrawOrder());
        Assert.Equal((new Vector2(440, 260), new Vector2(400, 200)), top.ScreenRect(ui.Scene.Input.ScreenSize));
        Assert.Same(top, widgets.WidgetAt(Centre, true));
    }

    [Theory]
    [InlineData(0, 100, 150, 100, 1)]
    [InlineData(0, 100, -3, 0, 0)]
    [InlineData(0, 100, 40, 40, 0.4)]
    [InlineData(10, 20, 0, 10, 0)]
    public void A_slider_clamps_what_is_set_on_it_to_its_range(float min, float max, float set, float value, float normalised)
    {
        Slider s = null!;
        Build(u => s = u.Add<Slider>("Volume", Vector2.Zero, new Vector2(400, 40)));
        // The range is set before the value, since the value is clamped to the range in force. In
        // the last row 0 becomes 10 in a range of 10 to 20, and the normalised value is 0 because
        // it is measured from the minimum.
        s.SetRange(min, max);
        s.Value = set;
        Assert.Equal(value, s.Value);
        Assert.Equal(normalised, s.NormalizedValue, 5);
    }

    [Fact]
    public void A_slider_keeps_its_value_in_a_narrowed_range_follows_a_drag_and_refuses_nan()
    {
        Slider s = null!;
        var heard = new List<float>();
        var ui = Build(u => s = u.Add<Slider>("Volume", Vector2.Zero, new Vector2(400, 40)));
        s.SetRange(0, 100);
        s.Value = 80;
        // Attached after the value is set to 80, so that change is not heard. The first value
        // heard is the 50 that narrowing the range forces.
        s.ValueChanged = heard.Add;
        s.SetRange(0, 50);
        Assert.Equal(50, s.Value);

        // The slider covers x 440 to 840 in the window. The press at 540 is a quarter of the way
        // along, and a quarter of 50 is 12.5.
        ui.Down(Centre + new Vector2(-100, 0));
        Assert.Equal(12.5f, s.Value);
        // Far past the right end, the drag is held at the maximum of 50.
        ui.Move(Centre + new Vector2(900, 0));
        Assert.Equal(50, s.Value);
        // The centre stands for 25, but no such value is heard: letting go does not move the
        // slider.
        ui.Up(Centre);
        Assert.Equal(new[] { 50f, 12.5f, 50f }, heard);

        // NaN compares false with both ends of a range, so clamping alone would let it through. It
        // has to be refused outright, and the earlier value stays.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Value = float.NaN);
        Assert.Equal(50, s.Value);
    }

    [Fact]
    public void The_joystick_reads_its_drag_within_the_unit_circle_and_the_input_stick_otherwise()
    {
        Joystick j = null!;
        var ui = Build(u => j = u.Add<Joystick>("Joystick", Vector2.Zero, new Vector2(200, 200)));
        // With no drag, the value comes straight from the input stick, here (0.5, -1).
        ui.Scene.Input.Stick = new Vector2(0.5f, -1);
        Assert.Equal(new Vector2(0.5f, -1), j.Value);

        // Radius 100: half way to the right, then far beyond the rim up and to the left.
        ui.Down(Centre + new Vector2(50, 0));
        Assert.True(j.Dragging);
        Assert.Equal(0.5f, j.Horizontal, 5);
        Assert.Equal(0f, j.Vertical, 5);
        // The drag is longer than the radius, so it is cut to length 1 with its direction kept:
        // about -0.707 across and 0.707 up. The vertical sign turns because window y grows
        // downwards and the joystick's grows upwards.
        ui.Move(Centre + new Vector2(-400, -400));
        Assert.Equal(-MathF.Sqrt(0.5f), j.Horizontal, 5);
        Assert.Equal(MathF.Sqrt(0.5f), j.Vertical, 5);
        ui.Move(Centre + new Vector2(0, 300));
        Assert.Equal(new Vector2(0, -1), j.Value);

        // Once the drag ends, the input stick set at the start is read again, not the last drag
        // position.
        ui.Up(Centre + new Vector2(0, 300));
        Assert.False(j.Dragging);
        Assert.Equal(new Vector2(0.5f, -1), j.Value);
        // The input stick is limited on each axis by itself, so (3, -7) becomes (1, -1), which
        // lies outside the unit circle that holds for a drag.
        ui.Scene.Input.Stick = new Vector2(3, -7);
        Assert.Equal(new Vector2(1, -1), j.Value);
    }
}
