using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Paintrail.Protocol;
using Xunit.Abstractions;

namespace Paintrail.Server.Tests;

/// <summary>The board's pages as a reader's browser loads them: headless Chromium, on a live board.</summary>
public sealed partial class BrowserTests(SqliteBoard board, ITestOutputHelper output) : IClassFixture<SqliteBoard>
{
    [SkippableFact]
    public async Task The_top_page_lists_the_runs_in_order_and_a_run_s_link_downloads_its_file()
    {
        Skip.If(Chromium.Missing != null, Chromium.Missing);
        // Each player's loop is a different size, so their scores differ; one name is markup, shown as text.
        (string Name, int Across, int Down)[] players = [("Cleo", 115, 50), ("Bram", 130, 60), ("<i>Zed&\"", 80, 60), ("Dana", 130, 40)];
        var scores = new Dictionary<string, int>();
        foreach (var (name, across, down) in players)
        {
            var (run, score) = Recording.Record(1, 7, Recording.Loop(across, down));
            using var player = new Player();
            var answer = await board.Http.SendAsync(player.Submit(Bodies.Of(name, score, run)));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            scores[name] = score;
        }
        var expected = scores.OrderByDescending(s => s.Value).Select(s => s.Key).ToList();
        Assert.Equal(4, scores.Values.Distinct().Count());

        var top = new Uri(board.Http.BaseAddress!, "/web/HighScore");
        var dom = await Chromium.Dom(top);
        var rows = Row().Matches(dom).Select(m => (Name: WebUtility.HtmlDecode(m.Groups["name"].Value), Run: m.Groups["run"].Value)).ToList();
        Assert.Equal(expected, rows.Select(r => r.Name));
        Assert.DoesNotContain("<i>", dom);
        // the level's own page: the same runs, as each ended its level
        var level = Row().Matches(await Chromium.Dom(new Uri(top, "/web/HighScore/levels/1"))).Select(m => WebUtility.HtmlDecode(m.Groups["name"].Value));
        Assert.Equal(expected, level);

        // the best run's page, and the file its download link gives: the run the game's watch opens
        var runPage = await Chromium.Dom(new Uri(top, rows[0].Run));
        var download = Download().Match(runPage);
        Assert.True(download.Success, "the run's page has no download link:\n" + runPage);
        var file = WebUtility.HtmlDecode(Pre().Match(await Chromium.Dom(new Uri(top, WebUtility.HtmlDecode(download.Groups["href"].Value)))).Groups["text"].Value);
        var shared = RunFile.Read(file);
        Assert.Equal((expected[0], (long)scores[expected[0]], 1), (shared.About.Player, shared.About.Score, shared.Run.Level));
        Assert.Equal((scores[expected[0]], (int?)1), Replay.Play(shared.Run, Recording.Levels, 100_000));

        // a shared level, for the root page's list and a page of its own board
        var levelFile = System.Text.Encoding.UTF8.GetBytes(SharedLevels.File("Little Field", SharedLevelTests.Field));
        var levelName = SharedLevels.NameOf(levelFile);
        board.Store.AddLevel(levelName, "Little Field", levelFile, "key", DateTimeOffset.UtcNow);
        var levelBoard = new Uri(top, "/web/" + SharedLevels.LevelBoard(levelName));

        var folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;
        foreach (var (what, page, width, height) in new[] { ("top-phone", top, 390, 844), ("top-desktop", top, 1280, 800), ("run-phone", new Uri(top, rows[0].Run), 390, 844),
                     ("player-phone", new Uri(top, "/web/HighScore/player?name=" + Uri.EscapeDataString(expected[^1])), 390, 844),
                     ("root-phone", new Uri(top, "/"), 390, 844), ("shared-level-phone", levelBoard, 390, 844) })
        {
            var shot = Path.Combine(folder, $"board-{what}.png");
            await Chromium.Screenshot(page, shot, width, height);
            Assert.True(new FileInfo(shot).Length > 1000, $"no screenshot at {shot}");
            output.WriteLine($"screenshot: {shot}");
        }
    }

    [GeneratedRegex("""<tr><td class="n">\d+</td><td class="who"><a href="[^"]*">(?<name>[^<]*)</a></td>.*?<a href="(?<run>/web/HighScore/runs/\d+)">""")]
    private static partial Regex Row();

    [GeneratedRegex("""<a class="get" href="(?<href>[^"]+)" download""")]
    private static partial Regex Download();

    [GeneratedRegex("""<pre[^>]*>(?<text>.*?)</pre>""", RegexOptions.Singleline)]
    private static partial Regex Pre();
}

/// <summary>The system's Chromium, headless, on a profile of its own for each call.</summary>
internal static class Chromium
{
    private static readonly string? Program = new[] { "chromium", "chromium-browser" }
        .SelectMany(name => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, name)))
        .FirstOrDefault(File.Exists);

    /// <summary>Why the browser tests cannot run here, or null when they can.</summary>
    public static string? Missing => Program == null ? "no chromium on the PATH (Debian's chromium package; .ci/run installs it): the browser tests are skipped" : null;

    /// <summary>The page's document as the browser built it.</summary>
    public static async Task<string> Dom(Uri page) => await Run("--dump-dom", page.ToString());

    public static async Task Screenshot(Uri page, string file, int width, int height) =>
        await Run($"--screenshot={file}", $"--window-size={width},{height}", "--hide-scrollbars", page.ToString());

    private static async Task<string> Run(params string[] args)
    {
        var profile = Directory.CreateTempSubdirectory("paintrail-chromium-").FullName;
        try
        {
            var start = new ProcessStartInfo(Program!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // no sandbox: the tests may run as root, where Chromium's sandbox does not start; and a container's
            // shared memory may be too small for it
            foreach (var arg in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run", "--disable-extensions", $"--user-data-dir={profile}" }.Concat(args))
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            var dom = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("chromium did not finish within 90 s: " + await errors);
            }
            Assert.True(process.ExitCode == 0, $"chromium ended with {process.ExitCode}: {await errors}");
            return await dom;
        }
        finally { Directory.Delete(profile, recursive: true); }
    }
}
