using System.Numerics;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Flow;

/// <summary>
/// Every shipped level painted the usual way, in loops of a few cells laid side by side: the meter reads close to
/// the painted share and the level completes with between a half and two thirds of its field painted.
/// </summary>
public class LevelScaleTests
{
    public static TheoryData<int, int, int> LevelsAndLoopSizes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var l in LevelLoader.LoadDirectory(Path.Combine(AppContext.BaseDirectory, "levels")).Levels)
            foreach (var (w, h) in new[] { (3, 3), (4, 3), (5, 4) })
                data.Add(l.Number, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndLoopSizes))]
    public void A_level_painted_in_loops_completes_between_half_and_about_two_thirds_painted(int number, int loopWidth, int loopHeight)
    {
        var level = LevelLoader.LoadDirectory(Path.Combine(AppContext.BaseDirectory, "levels")).ByNumber(number)!;
        using var play = new GameScenePlay(number);
        play.Run(2);
        var area = level.PlayArea;
        var origin = Level_Key_System.LevelOrigin;
        var line = play.Get("Player").GetComponent<Player>()!.LineTemplate!;
        var paint = play.Ui.DrawTile!;
        float Share() => paint.Cells.Select(c => (c.Key.X, c.Key.Y)).Distinct()
            .Count(c => area.Contains(new GridPoint(c.X - (int)origin.X, c.Y - (int)origin.Y))) / (float)(area.Width * area.Height);

        // Loops side by side, row after row from the bottom; the last of a row or column takes up what is left.
        float? completedAt = null;
        float shownAtCompletion = 0;
        foreach (var (y0, h) in Pieces(area.Height, loopHeight))
            foreach (var (x0, w) in Pieces(area.Width, loopWidth))
            {
                var trail = play.Scene.Clone(line).GetComponent<DrawLine>()!;
                foreach (var (x, y) in Ring(w, h).Append((0, 0)))
                    foreach (var d in new[] { 0.3f, 0.7f })
                        trail.UpdateLine(new Vector2(origin.X + area.X + x0 + x + d, origin.Y + area.Y + y0 + y + d));
                play.Run(2);
                if (completedAt == null && play.Scene.Find("LevelCompletedPanel") != null)
                {
                    completedAt = Share();
                    shownAtCompletion = GameMath.ParseInt(play.Ui.MapFillRate!.Text);
                    play.Ui.OnExitLevelCompletedPanel();
                }
            }

        // A loop paints a few percent at once, so "two thirds" is met to within one loop.
        Assert.True(completedAt is >= 0.5f and <= 0.7f,
            $"level {number} completed with {completedAt:P0} painted (the meter showed {shownAtCompletion})");
        Assert.Equal(1f, Share());
        Assert.InRange(GameMath.ParseInt(play.Ui.MapFillRate!.Text), 75, 100);
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    /// <summary>Cuts a length into pieces of the given size; what is left at the end joins the last one.</summary>
    private static IEnumerable<(int Start, int Length)> Pieces(int length, int size)
    {
        for (int start = 0; start < length;)
        {
            int piece = length - start - size < size ? length - start : size;
            yield return (start, piece);
            start += piece;
        }
    }

    private static IEnumerable<(int x, int y)> Ring(int w, int h)
    {
        for (int x = 0; x < w; x++) yield return (x, 0);
        for (int y = 1; y < h; y++) yield return (w - 1, y);
        for (int x = w - 2; x >= 0; x--) yield return (x, h - 1);
        for (int y = h - 2; y >= 1; y--) yield return (0, y);
    }
}
