/*
 * Checks how a swipe menu pulls its scroll bar to the nearest page, scales the pages and answers
 * the page keys, first on a bare canvas and then in the real level select. Pages builds the bare
 * canvas with any number of pages and steps its host. Most of its tests run a frame, place the bar
 * with PressAt and run on until the bar has settled. With n pages the snap positions lie 1/n apart
 * from 0, and each holds the bar within half that distance.
 */
using System.Numerics;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;
using Paintrail.Platform;

namespace Paintrail.Game.Tests.Flow;

/// <summary>Snapping and scaling of a swipe menu's pages, on a small canvas of its own, and the level select's pages.</summary>
public class SwipeMenuTests
{
    private sealed class Pages : IDisposable
    {
        private readonly HeadlessHost _host;
        public SwipeMenu Menu = null!;
        public ScrollBar Bar = null!;
        public List<SceneObject> Children = new();

        public Pages(int count)
        {
            _host = TempPlayer.Host(scene =>
            {
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                var barObject = scene.CreateObject("Bar", canvas);
                Bar = barObject.AddComponent<ScrollBar>();
                var content = scene.CreateObject("Content", canvas);
                content.AddComponent<ImageWidget>();
                for (int i = 0; i < count; i++)
                {
                    var page = scene.CreateObject("Page" + i, content);
                    page.AddComponent<ImageWidget>();
                    Children.Add(page);
                }
                // The menu is added after its pages and wired at once, so both are in place before
                // the first frame runs.
                Menu = content.AddComponent<SwipeMenu>();
                Menu.scrollBar = barObject;
                Menu.previousAction = InputMap.MenuLeft;
                Menu.nextAction = InputMap.MenuRight;
            });
        }

        public Scene Scene => _host.Scene;
        public void Run(int frames) => _host.Run(frames);

        /// <summary>A press puts the snapping where the bar is; the frames after it pull the bar.</summary>
        public void PressAt(float value)
        {
            // The value is set before the press so that the pressed frame finds the bar there;
            // while the pointer is down the bar is not yet pulled.
            Bar.Value = value;
            Scene.Input.PressPointer();
            Run(1);
            Scene.Input.ReleasePointer();
        }

        public void Dispose() => _host.Dispose();
    }

    [Fact]
    public void Four_pages_snap_at_quarters_and_the_page_in_view_grows_while_the_others_shrink()
    {
        using var p = new Pages(4);
        p.Run(1);
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f }, p.Menu.Positions);

        // Page 1 holds the bar from 0.125 to 0.375, half a step of 0.25 to either side, so 0.3
        // belongs to it.
        p.PressAt(0.3f);
        p.Run(1);
        // One tenth of the way from 0.3 to 0.25 a frame.
        Assert.Equal(0.295f, p.Bar.Value, 5);
        // The first frame had page 0 in view; now page 1 grows back from 0.95 and page 0 shrinks from 1.
        Assert.Equal(0.95f, p.Children[0].LocalScale.X, 5);
        // Scales also move a tenth of the way each frame: 0.95 + 0.1 × (1 − 0.95) = 0.955, and
        // page 0 goes from 1 towards 0.5 and reaches 0.95.
        Assert.Equal(new Vector3(0.955f, 0.955f, 0), p.Children[1].LocalScale);
        // After 120 frames 0.9 to the power of 120 is left of the distance, about 0.000003, well
        // within three decimals.
        p.Run(120);
        Assert.Equal(0.25f, p.Bar.Value, 3);
        Assert.Equal(0.5f, p.Children[0].LocalScale.X, 3);
        Assert.Equal(1f, p.Children[1].LocalScale.X, 3);
        Assert.Equal(1, p.Menu.Page);
    }

    [Fact]
    public void Past_the_last_window_nothing_snaps_and_no_page_is_scaled()
    {
        using var p = new Pages(4);
        // The last window ends at 0.75 + 0.125 = 0.875, so 0.9 lies past it. No frame runs before
        // the press, as one with page 0 in view would already have shrunk the others.
        p.PressAt(0.9f);
        p.Run(10);
        Assert.Equal(0.9f, p.Bar.Value);
        Assert.All(p.Children, c => Assert.Equal(Vector3.One, c.LocalScale));
        Assert.Equal(-1, p.Menu.Page);
    }

    /// <summary>
    /// One page makes the step 1, so its window reaches up to 0.5 without including it: 0.4 is
    /// pulled to 0, while 0.5 and 0.8 stay put.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.8f)]
    public void One_page_pulls_the_bar_to_0_only_from_below_a_half(float from, float settles)
    {
        using var p = new Pages(1);
        p.Run(1);
        p.PressAt(from);
        p.Run(200);
        Assert.Equal(settles, p.Bar.Value, 3);
    }

    [Fact]
    public void No_pages_do_nothing()
    {
        using var p = new Pages(0);
        p.Run(1);
        p.PressAt(0.6f);
        p.Run(5);
        Assert.Empty(p.Menu.Positions);
        Assert.Equal(0.6f, p.Bar.Value);
        Assert.Equal(0, p.Scene.Log.FaultCount);
    }

    [Fact]
    public void The_page_keys_step_a_page_and_stop_at_the_ends()
    {
        using var p = new Pages(3);
        p.Run(1);
        // The frame after the release lets the key count as up, so the next tap is a new press.
        void Tap(Key key)
        {
            p.Scene.Input.PressKey(key);
            p.Run(1);
            p.Scene.Input.ReleaseKey(key);
            p.Run(1);
        }
        // Two taps reach the last of the three pages, at 2/3, and the third must change nothing.
        Tap(Key.Right);
        Tap(Key.Right);
        Tap(Key.Right);
        p.Run(150);
        Assert.Equal(2f / 3, p.Bar.Value, 3);
        Tap(Key.Left);
        p.Run(150);
        Assert.Equal(1f / 3, p.Bar.Value, 3);
    }

    [Fact]
    public void The_level_select_pages_its_levels_and_the_focus_moving_to_the_next_page_brings_it_into_view()
    {
        using var play = new GameScenePlay(null, stored: p => p.SetInt("LevelKey", 9));
        play.Run(1);
        play.Ui.OnClickSelectChoosePanel();
        play.Run(2);
        var swipe = play.Get("LevelPages").GetComponent<SwipeMenu>()!;
        Assert.Equal(2, play.Get("LevelPages").Children.Count);
        Assert.Equal(0, swipe.Page);
        var page2 = play.Get("LevelButton7").GetComponent<Button>()!;

        // This key moves the focus and is not one of the page keys; the menu has to follow the
        // focused button, and 120 frames let it glide there.
        play.Scene.Input.PressKey(Key.W);
        play.Run(1);
        play.Scene.Input.ReleaseKey(Key.W);
        play.Run(120);
        Assert.Equal(1, swipe.Page);
        var screen = play.Scene.Input.ScreenSize;
        var (tl, size) = page2.ScreenRect(screen);
        // Level 7 is now the left button of the top row in the middle of the window, at full size.
        Assert.InRange(tl.X + size.X / 2, screen.X / 2 - 260, screen.X / 2 - 160);
        // A page out of view shrinks towards half size, so the full 180 shows that this one has
        // grown back.
        Assert.Equal(180, size.X, 0);

        // The pointer still opens a level on the page in view.
        play.Scene.Input.PointerPosition = tl + size / 2;
        play.Scene.Input.PressPointer();
        play.Run(1);
        play.Scene.Input.ReleasePointer();
        play.Run(1);
        Assert.StartsWith("7 ", Assert.Single(play.Scene.FindAllWithTag("Room")).Name);
    }
}
