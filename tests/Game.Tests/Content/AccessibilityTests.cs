using System.Numerics;
using Paintrail.Content;
using Paintrail.Engine;

namespace Paintrail.Game.Tests.Content;

public class AccessibilityTests
{
    [Fact]
    public void The_settings_buttons_switch_the_safe_palette_and_the_ui_size_and_the_game_follows_on_the_next_frame()
    {
        using var play = new GameScenePlay(2);
        play.Run(150);
        var paint = play.Get("DrawTile").GetComponent<TileLayer>()!;
        var canvas = play.Get("Canvas").GetComponent<Canvas>()!;
        var enemy = play.Scene.FindAllWithTag("Enemy").First().GetComponent<SpriteRenderer>()!;
        var usual = enemy.Sprite!;
        Assert.Equal(Color.White, paint.Color);
        Assert.Equal(new Vector2(1280, 720), canvas.ReferenceSize);

        // A trail being laid while the setting changes takes the new colour, and so does the next one.
        var lineTemplate = play.Scene.Templates.First(t => t.Name == "Line");
        var laid = play.Scene.Clone(lineTemplate).GetComponent<PolylineRenderer>()!;
        Hidden(play, "ColorBlindButton").GetComponent<Button>()!.DoClick();
        Hidden(play, "UiScaleButton").GetComponent<Button>()!.DoClick();
        Hidden(play, "UiScaleButton").GetComponent<Button>()!.DoClick();
        play.Run(2);
        Assert.Equal(Accessibility.SafeTrail, laid.Color);
        Assert.Equal(Accessibility.SafeTrail, play.Scene.Clone(lineTemplate).GetComponent<PolylineRenderer>()!.Color);

        Assert.Equal(1, play.Prefs.GetInt(Accessibility.PaletteKey));
        Assert.Equal(150, play.Prefs.GetInt(Accessibility.UiScaleKey));
        Assert.Equal(Accessibility.SafePaintTint, paint.Color);
        Assert.Equal(Accessibility.SafeTrail, play.Scene.Templates.First(t => t.Name == "Line").GetComponent<PolylineRenderer>()!.Color);
        Assert.Equal(new Vector2(1280, 720) / 1.5f, canvas.ReferenceSize);
        // The slimes are no longer green: no pixel of theirs is the green of the field's family.
        var safe = enemy.Sprite!;
        Assert.NotSame(usual, safe);
        Assert.True(GreenPixels(usual) > 20);
        Assert.Equal(0, GreenPixels(safe));
        Assert.Equal("Colour-blind safe", Hidden(play, "ColorBlindButton").GetComponentInChildren<TextLabel>()!.Text);

        // And back: the third size step wraps to 100 %, the palette to the usual colours.
        Hidden(play, "ColorBlindButton").GetComponent<Button>()!.DoClick();
        Hidden(play, "UiScaleButton").GetComponent<Button>()!.DoClick();
        play.Run(2);
        Assert.Equal(Color.White, paint.Color);
        Assert.Same(usual.Name, enemy.Sprite!.Name);
        Assert.Equal(new Vector2(1280, 720), canvas.ReferenceSize);
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    // The buttons sit on the settings panel, which is closed: a click by hand, as the panel's would be.
    private static SceneObject Hidden(GameScenePlay play, string name) => play.Scene.AllObjects().First(o => o.Name == name);

    private static int GreenPixels(Sprite s)
    {
        int n = 0;
        for (int i = 0; i < s.Rgba.Length; i += 4)
        {
            byte r = s.Rgba[i], g = s.Rgba[i + 1], b = s.Rgba[i + 2];
            if (s.Rgba[i + 3] > 0 && g > r + 40 && g > b + 40) n++;
        }
        return n;
    }
}
