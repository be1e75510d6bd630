using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>
/// The demo room: a small safe level of its own, outside the level chain, where hint areas teach the controls one
/// after another. Each hint shows while the character stands in it; leaving it brings on the next.
/// </summary>
internal static class DemoRoom
{
    public const string HintPanelName = "HintPanel";
    public const string HintTextName = "HintText";
    public const string HintPrefix = "Hint";

    private const string FileName = "1 Demo room.txt";
    /// <summary>The room's name carries no level number, so finishing it unlocks nothing.</summary>
    public const string RoomName = "Demo room";

    private const string Text = """
        enemies: none
        enemy count: 0
        safe: yes
        music: meadow

        grid:
        ##############
        #............#
        #.S..++++++..#
        #....++++++..#
        #....++++++..####
        #....++++++..=GE#
        #............####
        ##############
        """;

    public static readonly LevelDefinition Level = LevelLoader.Parse(FileName, Text);

    /// <summary>The hints in the order they come, each with the cells it covers (x, y from the lower left, width, height).</summary>
    public static readonly IReadOnlyList<(GridRect Cells, string Text)> Hints = new[]
    {
        (new GridRect(1, 1, 3, 6), "Walk with the arrow keys, a gamepad's stick or the joystick at the bottom left. Go right."),
        (new GridRect(4, 1, 1, 6), "The green field is the play area. Hold Space or the draw button and walk in: a trail follows you."),
        (new GridRect(5, 2, 6, 4), "Walk a loop and come back to where the trail began: the loop is painted and what it closes fills."),
        (new GridRect(11, 1, 2, 6), "E runs fast for three seconds, T stops the enemies, F fires a bullet: each costs stamina."),
        (new GridRect(12, 2, 1, 1), "Paint until the meter reads 50: this wall goes and the gate opens. Walk onto the end target."),
    };

    /// <summary>The hint panel on the game panel, at the bottom between the joystick and the ability buttons.</summary>
    public static (SceneObject Panel, TextLabel Text) HintPanel(Scene scene, SceneObject gamePanel)
    {
        var m = new MenuWidgets(scene);
        var panel = scene.CreateObject(HintPanelName, gamePanel);
        var backing = panel.AddComponent<ImageWidget>();
        WidgetLayout.Pin(backing, new Vector2(0.5f, 0), new Vector2(-40, 24), new Vector2(600, 96));
        backing.Color = Palette.Ink.WithAlpha(0.8f);
        backing.BlocksPointer = false;
        var text = m.Label(HintTextName, panel, "", 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24, -12), Palette.Trail);
        text.AnchorMin = Vector2.Zero;
        text.AnchorMax = Vector2.One;
        text.AutoFit = true;
        text.MaxFontSize = 26;
        text.MinFontSize = 14;
        panel.SetActive(false);
        return (panel, text);
    }

    /// <summary>The room's template, with its chain of hints; the first hint is on, the others wait for it.</summary>
    public static SceneObject Template(Scene scene, GameArt art, SceneObject panel, TextLabel text)
    {
        var root = LevelBuilder.BuildTemplate(scene, Level, art);
        root.Name = RoomName;
        Demo_Room_Text? previous = null;
        for (int i = 0; i < Hints.Count; i++)
        {
            var (cells, hint) = Hints[i];
            var o = scene.CreateTemplate(HintPrefix + (i + 1), root);
            o.LocalPosition = new Vector3(cells.X + cells.Width / 2f, cells.Y + cells.Height / 2f, 0);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector2(cells.Width, cells.Height);
            box.IsTrigger = true;
            var h = o.AddComponent<Demo_Room_Text>();
            h.text = hint;
            h.panel = panel;
            h.paneltext = text;
            if (previous != null) previous.sonraki = h;
            o.SetActive(i == 0);
            previous = h;
        }
        return root;
    }
}
