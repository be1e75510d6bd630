/*
 * Checks on screen rectangles that the widgets leave the level's objects in view, and that the
 * on-screen controls follow the last kind of input. The first test lays out the widgets for a
 * given level, scale and screen size, projects the tagged sprites through the camera and looks for
 * overlaps in the same pixel space. The second leaves the controls' setting alone and switches
 * between key and pointer input, measuring the camera's viewport before, during and after.
 */
using System.Numerics;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Flow;

/// <summary>The field in clear view: nothing a player needs to see lies under a widget, and the controls come and go.</summary>
public class FieldInViewTests
{
    /// <summary>
    /// Only objects with one of these tags and a sprite are checked against the widgets; anything
    /// else is passed over.
    /// </summary>
    private static readonly string[] GameplayTags = { Tags.Player, Tags.Gold, Tags.Diamon, Tags.Key, Tags.Chest, Tags.Gate, Tags.EndTarget, Tags.Mine };

    /// <summary>
    /// Combines ten levels with the UI scales and three screen sizes, all 16:9. Each row then runs
    /// twice, once for each mode of the controls.
    /// </summary>
    public static TheoryData<int, int, int, int> Starts()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach (var level in Enumerable.Range(1, 10))
            foreach (var scale in Accessibility.UiScales)
                foreach (var (w, h) in new[] { (320, 180), (1280, 720), (1920, 1080) })
                    data.Add(level, scale, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void At_a_levels_start_nothing_of_the_level_lies_under_a_widget_with_the_controls_hidden_or_shown(int level, int scale, int width, int height)
    {
        foreach (var mode in new[] { OnScreenControls.Never, OnScreenControls.Always })
        {
            // Both settings are stored before the scene is built, so each mode needs a scene of
            // its own.
            using var play = new GameScenePlay(level, stored: p =>
            {
                p.SetInt(Accessibility.UiScaleKey, scale);
                p.SetInt(OnScreenControls.Key, mode);
            });
            var screen = new Vector2(width, height);
            play.Scene.Input.ScreenSize = screen;
            // The level's title card has come and gone: it is the one thing meant to lie over the field for a moment.
            play.Run((int)(PlayFeedback.CardSeconds * 60) + 10);
            var camera = play.Get(GameScene.CameraName).GetComponent<Camera>()!;
            var (areaMin, areaSize) = camera.ViewportPixels(screen);
            var areaMax = areaMin + areaSize;
            var widgets = play.Scene.Widgets.Layout(screen).Where(p => p.Widget.IsDrawn).ToList();
            // Makes sure the mode took effect; otherwise both rounds might check the same layout.
            Assert.Equal(mode == OnScreenControls.Always, widgets.Any(p => p.Widget.Object.Name == GameScene.DrawButtonName));
            int seen = 0;
            foreach (var o in play.Scene.ActiveObjects())
            {
                if (!GameplayTags.Contains(o.Tag) || o.GetComponent<SpriteRenderer>() is not { Sprite: { } sprite }) continue;
                var centre = camera.DrawnToScreen(o.DrawnPosition, screen);
                // Half the drawn size in pixels. A mirrored sprite has a negative scale, and
                // without Abs its min and max would change places and the object be skipped as out
                // of view: width 1 at scale -1 and 60 pixels a unit must give 30, not -30.
                var half = sprite.WorldSize * new Vector2(MathF.Abs(o.LossyScale.X), MathF.Abs(o.LossyScale.Y)) * camera.PixelsPerUnit(screen) / 2;
                // What the view shows of it: the part inside the view's area, which is all that is drawn.
                var min = Vector2.Max(centre - half, areaMin);
                var max = Vector2.Min(centre + half, areaMax);
                // Cut to the view, an object wholly outside it has no width or height left and
                // does not count as seen.
                if (min.X >= max.X || min.Y >= max.Y) continue;
                seen++;
                // Two rectangles overlap only when they do so on both axes. The comparisons are
                // strict, so an object ending at pixel 100 may touch a widget that starts there.
                foreach (var (w, tl, size, _) in widgets)
                    Assert.False(min.X < tl.X + size.X && tl.X < max.X && min.Y < tl.Y + size.Y && tl.Y < max.Y,
                        $"level {level} at {scale} % in {width} × {height}, controls {mode}: {o.Name} at {centre} is under {w.Object.Name} ({tl}, {size})");
            }
            Assert.True(seen > 0, "the view showed nothing of the level: the check would pass on an empty screen");
        }
    }

    [Fact]
    public void Auto_shows_the_controls_after_a_touch_and_puts_them_away_after_a_key_while_their_keys_work_throughout()
    {
        using var play = new GameScenePlay(1);
        play.Run(30);
        var draw = play.Get(GameScene.DrawButtonName).GetComponent<Button>()!;
        var stick = play.Get(GameScene.JoystickName).GetComponent<Joystick>()!;
        Assert.False(draw.Shown || stick.Shown);
        var camera = play.Get(GameScene.CameraName).GetComponent<Camera>()!;
        // The width while the controls are hidden, to compare with later.
        float fullWidth = camera.ViewportPixels(play.Scene.Input.ScreenSize).Size.X;

        // Hidden, the draw button still answers its key.
        play.Play("key Space down\nwait 2");
        play.Run(2);
        Assert.True(draw.IsPressed);
        play.Play("key Space up\nwait 2");
        play.Run(2);

        var (tl, size) = draw.ScreenRect(play.Scene.Input.ScreenSize);
        var at = tl + size / 2;
        // The click lands on the middle of the hidden button's rectangle. Invariant formatting
        // keeps the decimal point whatever the culture, so the script reads the same everywhere.
        play.Play(FormattableString.Invariant($"pointer {at.X} {at.Y}\nmouse down\nwait 1\nmouse up\nwait 3"));
        play.Run(4);
        Assert.True(draw.Shown && stick.Shown);
        // The view makes room for them.
        Assert.True(camera.ViewportPixels(play.Scene.Input.ScreenSize).Size.X < fullWidth - size.X);

        play.Play("hold Right 3\nwait 2");
        play.Run(5);
        Assert.False(draw.Shown || stick.Shown);
        // Hiding the controls gives back exactly the width measured at the start.
        Assert.Equal(fullWidth, camera.ViewportPixels(play.Scene.Input.ScreenSize).Size.X);
    }
}
