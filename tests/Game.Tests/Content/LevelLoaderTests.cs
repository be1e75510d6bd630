/*
 * Checks LevelLoader in two ways: Parse on a file name with a text, and LoadDirectory on a real
 * folder. The cases start from one valid text, Good, and Mutate swaps a fragment of it, so that a
 * failure can be laid to that change. Parse throws a LevelFileException with a position and a
 * reason, while LoadDirectory gathers such failures in Errors and still returns the levels that
 * passed. The expected grid points and line numbers are counted in Good, so a line added to it or
 * moved shifts them.
 */
using Paintrail.Content.Levels;

namespace Paintrail.Game.Tests.Content;

public class LevelLoaderTests
{
    // A small level that passes every check: the rows are read top down, y counts from the bottom.
    private const string Good = """
        # a comment in the header
        enemies: slime, bat
        enemy count: 3
        safe: no
        music: cavern

        grid:
        ########
        #.S....#
        #.++++.#
        #.+g++.####
        #.++m+.=GE#
        #......####
        ########
        """;

    private static string Mutate(string from, string to) => Good.Replace(from, to, StringComparison.Ordinal);

    [Fact]
    public void A_good_file_gives_its_header_grid_and_markers()
    {
        var level = LevelLoader.Parse("7 Small Room.txt", Good);

        Assert.Equal(7, level.Number);
        Assert.Equal("7 Small Room", level.TemplateName);
        Assert.Equal(new[] { "slime", "bat" }, level.EnemyTemplates);
        Assert.Equal(3, level.EnemyCount);
        Assert.False(level.Safe);
        Assert.Equal("cavern", level.Music);
        // The width is that of the longest row, 11, although the first row has only 8 characters.
        Assert.Equal((11, 7), (level.Width, level.Height));
        // The play area spans the '+' cells and the pick-ups among them: columns 2 to 5 and,
        // counted from the bottom, rows 2 to 4. That gives the corner (2, 2), 4 wide and 3 high.
        Assert.Equal(new GridRect(2, 2, 4, 3), level.PlayArea);
        Assert.Equal(new GridPoint(2, 5), level.Start);
        Assert.Equal(new GridPoint(8, 2), level.Gate);
        Assert.Equal(new GridPoint(9, 2), level.EndTarget);
        Assert.Equal(CellKind.GateWall, level[7, 2]);
        Assert.Equal(new[] { new GridPoint(3, 3) }, level.CellsOf(CellKind.Gold));
        // A pick-up inside the play area lies on play-area floor; the gate on ground.
        Assert.Equal(CellKind.PlayArea, level.FloorAt(new GridPoint(4, 2)));
        Assert.Equal(CellKind.Ground, level.FloorAt(level.Gate));
        // The top row ends after 8 characters, so column 10 has none there; a short row is filled
        // out with Void, not refused.
        Assert.Equal(CellKind.Void, level[10, 6]);
    }

    public static TheoryData<string, string, int, int, string> Broken => new()
    {
        // file name, text, line, column, part of the reason
        { "1 A.txt", Mutate("#.S....#", "#.S..x.#"), 9, 6, "'x' is not in the legend" },
        { "1 A.txt", Mutate("safe: no\n", ""), 6, 1, "lacks 'safe'" },
        { "1 A.txt", Mutate("enemy count: 3", "enemy count: three"), 3, 14, "not a count" },
        { "1 A.txt", Mutate("slime, bat", "slime, dragon"), 2, 17, "unknown enemy 'dragon'" },
        { "1 A.txt", Mutate("music: cavern", "music: jazz"), 5, 8, "unknown music 'jazz'" },
        { "1 A.txt", Mutate("safe: no", "safe: yes"), 3, 14, "a safe level has no enemies" },
        { "1 A.txt", Mutate("safe: no", "tint: blue"), 4, 1, "unknown header key 'tint'" },
        { "1 A.txt", Mutate("#......####", "#.....S####"), 13, 7, "a second 'S'" },
        { "1 A.txt", Mutate("#.S....#", "#......#").Replace("#.++m+.", "#.+Sm+.", StringComparison.Ordinal), 12, 4, "start marker must lie outside" },
        { "1 A.txt", Mutate("#.+g++.####", "#.+g+..####"), 11, 6, "filled rectangle" },
        { "1 A.txt", Mutate("#......####", "#........##"), 13, 9, "open here" },
        { "1 A.txt", Mutate("#.++m+.=GE#", "#.++m+.=G.E"), 12, 11, "open here" },
        { "1 A.txt", Mutate("#.++m+.=GE#", "#.++m+#=GE#"), 12, 9, "gate cannot be reached" },
        { "1 A.txt", Mutate("####\n#.++m+.=GE#\n#......####", "####\n#.++m+.=GE#\n#.......E.#\n###########"), 13, 9, "a second 'E'" },
        { "1 A.txt", Mutate("#......####\n########", "#.........#\n###########"), 12, 10, "without opening the gate wall" },
        { "1 A.txt", Mutate("grid:", "grid"), 7, 1, "expected 'key: value'" },
        { "A Room.txt", Good, 0, 0, "must start with the level number" },
        { "3 .txt", Good, 0, 0, "no level name" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_names_the_file_line_column_and_reason(string fileName, string text, int line, int column, string reason)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(fileName, text));
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        Assert.Equal((fileName, line, column), (e.FileName, e.Line, e.Column));
        Assert.StartsWith(line == 0 ? $"{fileName}: " : $"{fileName}:{line}:{column}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_file_in_a_folder_is_reported_and_the_others_still_load()
    {
        var dir = Directory.CreateTempSubdirectory("levels-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "2 Second.txt"), Good);
            File.WriteAllText(Path.Combine(dir.FullName, "1 First.txt"), Good);
            File.WriteAllText(Path.Combine(dir.FullName, "3 Broken.txt"), Mutate("#.S....#", "#.S..?.#"));
            // A number belongs to one level, so this file, valid in itself, is refused for sharing
            // 2.
            File.WriteAllText(Path.Combine(dir.FullName, "2 Twin.txt"), Good);
            // Past the size limit, a device that never ends and a pipe nobody writes to: each refused on its own,
            // before it fills the memory or holds the start.
            File.WriteAllText(Path.Combine(dir.FullName, "4 Huge.txt"), Good + new string('#', Paintrail.Engine.FileLimits.LevelFile));
            if (!OperatingSystem.IsWindows())
            {
                File.CreateSymbolicLink(Path.Combine(dir.FullName, "5 Endless.txt"), "/dev/zero");
                // The path is passed as one list item, so the space in "6 Pipe.txt" does not split
                // it into two arguments.
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(dir.FullName, "6 Pipe.txt")]);
                // The pipe has to exist before the folder is read, or the error count below could
                // come out one short.
                mkfifo.WaitForExit();
            }

            var set = LevelLoader.LoadDirectory(dir.FullName);

            Assert.Equal(new[] { "1 First", "2 Second" }, set.Levels.Select(l => l.TemplateName));
            // "3 Broken", "2 Twin" and "4 Huge" are refused on every system; the link and the pipe
            // bring the count to 5. The joined messages show which file is missing or extra when
            // the count is wrong.
            Assert.True((OperatingSystem.IsWindows() ? 3 : 5) == set.Errors.Count, string.Join("\n", set.Errors.Select(e => e.Message)));
            Assert.Contains(set.Errors, e => e.Message == "4 Huge.txt: is larger than 64 KB, the most the game reads of such a file");
            if (!OperatingSystem.IsWindows())
                foreach (var special in new[] { "5 Endless.txt", "6 Pipe.txt" })
                    Assert.Contains(set.Errors, e => e.Message == $"{special}: {Paintrail.Engine.FileLimits.NotPlain}");
            Assert.Contains(set.Errors, e => e.Message == "3 Broken.txt:9:6: '?' is not in the legend");
            Assert.Contains(set.Errors, e => e.FileName == "2 Twin.txt" && e.Reason.Contains("taken by '2 Second.txt'", StringComparison.Ordinal));
            Assert.Equal("2 Second", set.ByNumber(2)?.TemplateName);
            // A control character in a file name is shown written out.
            Assert.Equal("Bell\\x07", LevelLoader.Parse("9 Bell\u0007.txt", Good).Name);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_missing_folder_is_an_error_not_a_crash()
    {
        var set = LevelLoader.LoadDirectory(Path.Combine(Path.GetTempPath(), "no-such-levels-" + Guid.NewGuid()));
        Assert.Empty(set.Levels);
        Assert.Contains("does not exist", Assert.Single(set.Errors).Reason, StringComparison.Ordinal);
    }
}
