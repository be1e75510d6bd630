/*
 * Drives menu focus through a scene's input and frames, then checks which button is focused and
 * what was pressed. Build lays out two overlapping panels, each with its own focus group, and
 * returns them in a Menus object that the tests share with the click and back handlers. Those
 * handlers write to the Heard list, so the order of its entries is the order of events. Focus is
 * read after at least one frame has run, which Build and Tap both see to.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

/// <summary>Keyboard and gamepad focus over the buttons of the topmost open menu.</summary>
public class FocusTests
{
    private sealed class Menus
    {
        public Scene Scene = null!;
        public SceneObject Back = null!, Front = null!;
        public FocusGroup BackGroup = null!, FrontGroup = null!;
        public Joystick Stick = null!;
        public readonly List<string> Heard = new();
        public readonly Dictionary<string, Button> Buttons = new();

        /// <summary>
        /// Takes two frames: one with the key down and one after its release. The second lets the
        /// next Tap of the same key count as a new press, as when Right is tapped twice running.
        /// </summary>
        public void Tap(Key key)
        {
            Scene.Input.PressKey(key);
            Scene.Frame(TestScenes.Frame);
            Scene.Input.ReleaseKey(key);
            Scene.Frame(TestScenes.Frame);
        }

        public string? Focused => Scene.Focus.Focused?.Object.Name;
    }

    // Two panels, the front one drawn over the back one: a 2 × 2 grid of buttons with one more below it, and a
    // locked button that takes no press.
    private static Menus Build()
    {
        var m = new Menus();
        m.Scene = TestScenes.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            m.Stick = s.CreateObject("Stick", canvas).AddComponent<Joystick>();
            m.Back = Panel(s, canvas, "Back");
            m.BackGroup = m.Back.AddComponent<FocusGroup>();
            // Unlike the front menu's handler, this one only records the call and leaves its panel
            // active, so a test that wants no menu open has to deactivate Back itself.
            m.BackGroup.Back = () => m.Heard.Add("back closed");
            AddButton(m, s, m.Back, "Start", new Vector2(0, 0));
            m.Front = Panel(s, canvas, "Front");
            m.FrontGroup = m.Front.AddComponent<FocusGroup>();
            m.FrontGroup.Back = () => { m.Heard.Add("front closed"); m.Front.SetActive(false); };
            AddButton(m, s, m.Front, "TopLeft", new Vector2(-150, 100));
            AddButton(m, s, m.Front, "TopRight", new Vector2(150, 100));
            AddButton(m, s, m.Front, "BottomLeft", new Vector2(-150, 0));
            AddButton(m, s, m.Front, "BottomRight", new Vector2(150, 0));
            AddButton(m, s, m.Front, "Locked", new Vector2(0, -60)).Interactable = false;
            // Placed slightly left of centre on purpose: from here BottomLeft is 130 across and
            // BottomRight 170, so going up has one nearest answer. Moving it to x = 0 would make a
            // tie.
            AddButton(m, s, m.Front, "Below", new Vector2(-20, -120));
        });
        // One frame lets the focus settle on the front menu before a test reads it.
        m.Scene.Frame(TestScenes.Frame);
        return m;
    }

    private static SceneObject Panel(Scene s, SceneObject canvas, string name)
    {
        var o = s.CreateObject(name, canvas);
        var p = o.AddComponent<Panel>();
        // Anchors at both corners with no extra size stretch the panel over the whole canvas, so
        // the two panels cover each other and button positions are taken in the same area.
        p.AnchorMin = Vector2.Zero;
        p.AnchorMax = Vector2.One;
        p.Size = Vector2.Zero;
        return o;
    }

    private static Button AddButton(Menus m, Scene s, SceneObject panel, string name, Vector2 at)
    {
        var b = s.CreateObject(name, panel).AddComponent<Button>();
        b.AnchoredPosition = at;
        b.Size = new Vector2(200, 50);
        b.Click = () => m.Heard.Add(name);
        m.Buttons[name] = b;
        return b;
    }

    [Fact]
    public void The_arrows_move_to_the_nearest_button_that_way_and_stop_at_the_edge_of_the_menu()
    {
        var m = Build();
        Assert.Same(m.FrontGroup, m.Scene.Focus.Group);
        Assert.Equal("TopLeft", m.Focused);

        // Each entry starts from where the one before it ended, so the order matters. A key
        // repeated with the same target, such as the second Right, shows that focus stays put at
        // an edge.
        var walk = new (Key Key, string To)[]
        {
            (Key.Right, "TopRight"), (Key.Right, "TopRight"), (Key.Down, "BottomRight"), (Key.Left, "BottomLeft"),
            // The locked button is passed over on the way down.
            (Key.Down, "Below"), (Key.Down, "Below"), (Key.DpadUp, "BottomLeft"), (Key.DpadRight, "BottomRight"),
            (Key.Up, "TopRight"),
            // Tab goes through the buttons in drawing order and comes round again.
            (Key.Tab, "BottomLeft"), (Key.Tab, "BottomRight"), (Key.Tab, "Below"), (Key.Tab, "TopLeft"),
        };
        foreach (var (key, to) in walk)
        {
            m.Tap(key);
            Assert.Equal(to, m.Focused);
        }
        // Moving the focus must not press anything on its way.
        Assert.Empty(m.Heard);
    }

    [Fact]
    public void Enter_and_the_gamepad_press_the_focused_button_and_escape_runs_the_top_menu_s_way_back()
    {
        var m = Build();
        m.Tap(Key.Right);
        m.Tap(Key.Enter);
        m.Tap(Key.Down);
        m.Tap(Key.GamepadA);
        Assert.Equal(new[] { "TopRight", "BottomRight" }, m.Heard);

        m.Tap(Key.Escape);
        Assert.Equal("front closed", m.Heard[^1]);
        // The menu behind takes over, with its own button focused; B is its Esc.
        Assert.Same(m.BackGroup, m.Scene.Focus.Group);
        Assert.Equal("Start", m.Focused);
        m.Tap(Key.GamepadB);
        Assert.Equal("back closed", m.Heard[^1]);

        // Coming back, the front menu has kept its focus.
        m.Front.SetActive(true);
        m.Scene.Frame(TestScenes.Frame);
        // The focus was on BottomRight when Escape closed the menu; a group that started over
        // would be back at TopLeft.
        Assert.Equal("BottomRight", m.Focused);
    }

    [Fact]
    public void A_menu_that_leaves_its_arrows_to_the_game_shows_no_focus_and_only_hears_escape()
    {
        var m = Build();
        // The stick stays pushed to the right for the rest of the test, so the change in its
        // reading below can come only from the menu.
        m.Scene.Input.Stick = new Vector2(1, 0);
        // A navigable menu holds the arrows: the stick reads nothing meanwhile.
        Assert.Equal(Vector2.Zero, m.Stick.Value);

        // The Tap that follows also supplies the frames in which the change takes hold. Down
        // therefore finds no focus to move, and Enter later has no button to press.
        m.FrontGroup.Navigable = false;
        m.Tap(Key.Down);
        Assert.Null(m.Focused);
        Assert.Equal(new Vector2(1, 0), m.Stick.Value);
        m.Tap(Key.Enter);
        Assert.Empty(m.Heard);
        m.Tap(Key.Escape);
        Assert.Equal(new[] { "front closed" }, m.Heard);

        // With no menu open at all, nothing has the focus.
        m.Back.SetActive(false);
        m.Scene.Frame(TestScenes.Frame);
        Assert.Null(m.Scene.Focus.Group);
        Assert.Null(m.Focused);
    }

    [Fact]
    public void A_fault_behind_a_focused_button_is_logged_and_the_menu_goes_on()
    {
        var m = Build();
        // The exception must stop at the scene. If it came out of Frame, Tap would throw and the
        // test would end before the count is read.
        m.Buttons["TopLeft"].Click = () => throw new InvalidOperationException("broken handler");
        m.Tap(Key.Enter);
        Assert.Equal(1, m.Scene.Log.FaultCount);
        m.Tap(Key.Right);
        Assert.Equal("TopRight", m.Focused);
    }
}
