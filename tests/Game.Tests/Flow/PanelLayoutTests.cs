/*
 * Builds the game or the level editor headless for one mix of language, UI size and window size,
 * then shows its named panels in turn and measures the rectangles of the widgets drawn in them.
 * Cases feeds both theories, which differ only in the scene and the list of panel names they hand
 * to Check. Check gathers every breach as a line of text and asserts once at the end, so a failing
 * case lists all its problems together. The rectangle helpers share a slack of half a pixel, which
 * keeps rounding in the layout from counting as a breach.
 */
using System.Numerics;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Flow;

/// <summary>Every panel fits the window in every language and at every UI size: inside it, inside its card, no part over another.</summary>
public class PanelLayoutTests
{
    private static readonly string[] PanelNames =
    {
        "OpenPanel", "SelectChoosePanel", "SettingPanel", "CharacterPanel", "ScoreBoard", Names.LevelCompletedPanel, "GameOverPanel",
        "ChestPanel", "TutorialPanel", "PausePanel", "GamePanel", CustomLevels.PageName,
    };

    private static readonly string[] EditorPanelNames = { "EditorPanel", Paintrail.Content.Editor.EditorScene.OpenPanelName };

    /// <summary>
    /// Crosses three languages, the scales in Accessibility.UiScales and four window sizes, so a
    /// scale added there is covered without a change here.
    /// </summary>
    public static TheoryData<string, int, int, int> Cases()
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (var language in new[] { "TR", "EN", "RUS" })
            foreach (var scale in Accessibility.UiScales)
                foreach (var (w, h) in new[] { (320, 180), (1280, 720), (1920, 1080), (3840, 2160) })
                    data.Add(language, scale, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_panel_lies_inside_the_window_and_its_card_with_no_part_over_another(string language, int scale, int width, int height) =>
        Check("game", PanelNames, language, scale, width, height);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_level_editor_lies_inside_the_window_with_no_part_over_another(string language, int scale, int width, int height) =>
        Check("editor", EditorPanelNames, language, scale, width, height);

    private static void Check(string scene, string[] panelNames, string language, int scale, int width, int height)
    {
        using var play = new GameScenePlay(null, scene: scene, stored: p =>
        {
            p.SetString(Keys.Language, language);
            p.SetInt(Accessibility.UiScaleKey, scale);
        });
        var screen = new Vector2(width, height);
        // The same size goes to the input here and to Layout below, so the scene and the measuring
        // agree on the window.
        play.Scene.Input.ScreenSize = screen;
        play.Run(3);
        var canvas = play.Get(Names.Canvas);
        var problems = new List<string>();
        // First throws when no object bears the name, so a renamed panel fails the test instead of
        // going unchecked.
        foreach (var name in panelNames)
        {
            // A page over another panel (the custom levels over the level select) shows with the panel under it.
            var panel = canvas.SelfAndDescendants().First(c => c.Name == name);
            var under = panel.Parent != canvas ? panel.Parent : null;
            // Both states are remembered and put back after measuring, so a panel opened here does
            // not stay up while the next one is measured.
            bool underWas = under?.ActiveSelf ?? false;
            under?.SetActive(true);
            bool was = panel.ActiveSelf;
            panel.SetActive(true);
            play.Run(2);
            var drawn = play.Scene.Widgets.Layout(screen).Where(p => p.Widget.IsDrawn && Within(p.Widget.Object, panel)).ToList();
            // Keyed by object so that a card or sibling can be looked up; ToDictionary throws if
            // one object had two drawn widgets.
            var rects = drawn.ToDictionary(p => p.Widget.Object, p => (Min: p.TopLeft, Max: p.TopLeft + p.Size));
            foreach (var (o, r) in rects)
            {
                // In a window 320 wide a right edge at 320.4 passes and one at 320.6 is reported.
                if (r.Min.X < -0.5f || r.Min.Y < -0.5f || r.Max.X > width + 0.5f || r.Max.Y > height + 0.5f)
                    problems.Add($"{name}: {o.Name} {r} leaves the window");
                // A card that is not drawn has no entry in rects, so nothing is held against its
                // bounds.
                if (Card(o, panel) is { } card && rects.TryGetValue(card, out var c) && !Inside(r, c))
                    problems.Add($"{name}: {o.Name} {r} runs over {card.Name} {c}");
                // Only siblings are compared, since a child is meant to lie over its parent. The
                // name order keeps a pair from being reported twice, and a plate under its sibling
                // is let through whichever of the two it is.
                foreach (var (other, q) in rects)
                    if (other != o && other.Parent == o.Parent && string.CompareOrdinal(o.Name, other.Name) < 0 && Overlap(r, q)
                        && !Backdrop(o, r, q) && !Backdrop(other, q, r))
                        problems.Add($"{name}: {o.Name} {r} lies over {other.Name} {q}");
            }
            panel.SetActive(was);
            under?.SetActive(underWas);
        }
        Assert.True(problems.Count == 0, $"{language} at {scale} % in {width} × {height}:\n" + string.Join("\n", problems));
    }

    private static bool Within(SceneObject o, SceneObject panel)
    {
        // Walks up from the object to the panel; the panel itself gives false, so its own plate is
        // not measured.
        for (var p = o; p != null; p = p.Parent)
            if (p == panel) return o != panel;
        return false;
    }

    /// <summary>The card or frame that holds the object: the outermost widget below the panel.</summary>
    private static SceneObject? Card(SceneObject o, SceneObject panel)
    {
        SceneObject? card = null;
        // Each widget met on the way up replaces the last, so the outermost wins: for a label in a
        // row in a frame, the row is taken first and then the frame. A direct child of the panel
        // has no card and gives null.
        for (var p = o.Parent; p != null && p != panel; p = p.Parent)
            if (p.GetComponent<Widget>() != null) card = p;
        return card;
    }

    /// <summary>A plain plate that lies wholly under the other widget, to keep it readable: that is what it is for.</summary>
    private static bool Backdrop(SceneObject plate, (Vector2 Min, Vector2 Max) p, (Vector2 Min, Vector2 Max) other) =>
        plate.GetComponent<ImageWidget>() is { Sprite: null } && Inside(other, p);

    private static bool Inside((Vector2 Min, Vector2 Max) r, (Vector2 Min, Vector2 Max) c) =>
        r.Min.X >= c.Min.X - 0.5f && r.Min.Y >= c.Min.Y - 0.5f && r.Max.X <= c.Max.X + 0.5f && r.Max.Y <= c.Max.Y + 0.5f;

    /// <summary>
    /// The two must share more than half a pixel on both axes. With a ending at x 100, a neighbour
    /// starting at 100 only touches it, while one starting at 99 overlaps if their heights meet
    /// too.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;
}
