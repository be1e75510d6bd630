/*
 * Requests the board's HTML pages over HTTP and checks their text, links, headers and caching. One
 * SlowPagesBoard serves the whole class as a fixture, so scores stay on it from test to test and
 * each test plays under names of its own. Scores arrive through Submit, as a signed request, or
 * are written straight to the store for a shared level. The run numbers expected in links are then
 * looked up with the store's Rank.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Paintrail.Protocol;

namespace Paintrail.Server.Tests;

/// <summary>A board whose pages are kept a minute: a page that changes sooner was made again by a score.</summary>
public sealed class SlowPagesBoard : SqliteBoard
{
    /// <summary>
    /// The max-age=60 checks below rest on this number, and the minute must stay far longer than
    /// the few seconds a test polls for a changed page.
    /// </summary>
    protected override void Tune(BoardOptions options) => options.PageSeconds = 60;
}

/// <summary>The board's pages over HTTP: what they say, how they are kept, and what a browser is let do with them.</summary>
public sealed class PageTests(SlowPagesBoard board) : IClassFixture<SlowPagesBoard>
{
    /// <summary>
    /// Taken from the running server's own services, so Builds counts the pages made for the
    /// requests sent here.
    /// </summary>
    private PageCache Cache => board.Services.GetRequiredService<PageCache>();

    private async Task<HttpResponseMessage> Get(string path, string? etag = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Parse needs the tag with its quotes, which is the form ETag.ToString() gives. With no
        // tag the request is a plain GET.
        if (etag != null) request.Headers.IfNoneMatch.Add(EntityTagHeaderValue.Parse(etag));
        return await board.Http.SendAsync(request);
    }

    private async Task Submit(string name)
    {
        using var player = new Player();
        // The score is the one the recorded run earns, so the board accepts it. The OK also means
        // the entry is stored, so a test may look up its rank straight afterwards.
        Assert.Equal(HttpStatusCode.OK, (await board.Http.SendAsync(player.Submit(Bodies.Of(name, Recording.First.Score)))).StatusCode);
    }

    [Fact]
    public async Task A_page_is_kept_until_a_score_is_taken_and_answers_a_known_copy_with_304()
    {
        await Submit("Ivo");
        var first = await Get("/web/HighScore");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("text/html", first.Content.Headers.ContentType?.MediaType);
        Assert.Equal(BoardPages.Policy, first.Headers.GetValues("Content-Security-Policy").Single());
        // The policy forbids everything and then lets a style in by its SHA-256 hash, so the hash
        // has to match the style text that the pages carry.
        Assert.StartsWith("default-src 'none'; style-src 'sha256-", BoardPages.Policy);
        Assert.Equal("nosniff", first.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Contains("max-age=60", first.Headers.CacheControl!.ToString());
        var etag = first.Headers.ETag!.ToString();
        var html = await first.Content.ReadAsStringAsync();
        Assert.Contains("name=\"viewport\"", html);
        Assert.DoesNotContain("<script", html);

        // Counted after the first page was made. The plain GET, the conditional GET and the HEAD
        // that follow must all be served from the kept copy, so the count may not move.
        long builds = Cache.Builds;
        Assert.Equal(html, await (await Get("/web/HighScore")).Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotModified, (await Get("/web/HighScore", etag)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await board.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/web/HighScore"))).StatusCode);
        Assert.Equal(builds, Cache.Builds);

        // a score taken shows within a second or so, long before the page's minute is out
        await Submit("Jun");
        string again = "";
        // Fifty tries 100 ms apart give about five seconds, far less than the page's minute, so
        // the new name can show only if the score had the page made again. The angle brackets
        // match the name as an element's whole text.
        for (int i = 0; i < 50 && !again.Contains(">Jun<"); i++)
        {
            await Task.Delay(100);
            again = await (await Get("/web/HighScore")).Content.ReadAsStringAsync();
        }
        Assert.Contains(">Jun<", again);
        // The old tag no longer matches the new page, so the same conditional request now gets the
        // full page instead of a 304.
        Assert.Equal(HttpStatusCode.OK, (await Get("/web/HighScore", etag)).StatusCode);
    }

    [Fact]
    public async Task A_player_s_page_and_a_run_s_page_link_each_other_and_the_run_s_file()
    {
        await Submit("Kaj");
        var entry = board.Store.Rank("HighScore", "Kaj")!;
        // Asked for in lower case, while the heading and the run's page show the name as it was
        // submitted: the lookup ignores case.
        var player = await (await Get("/web/HighScore/player?name=kaj")).Content.ReadAsStringAsync();
        Assert.Contains("<h1 class=\"who\">Kaj</h1>", player);
        Assert.Contains($"href=\"/web/HighScore/runs/{entry.Run}\"", player);
        Assert.Contains("Level 1 · First Steps", player);

        var run = await (await Get($"/web/HighScore/runs/{entry.Run}")).Content.ReadAsStringAsync();
        Assert.Contains($"href=\"/{Board.Run("HighScore", entry.Run!.Value)}\" download=\"run-{entry.Run}{RunFile.Extension}\"", run);
        // The page writes scores with comma separators whatever the machine's culture is, so 4321
        // shows as 4,321.
        Assert.Contains(entry.Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), run);
        Assert.Contains("href=\"/web/HighScore/player?name=Kaj\"", run);
    }

    /// <summary>
    /// A shared level's board has the pages an official board has, headed by the level's title (escaped, as a
    /// player wrote it), with its runs linked and their files served; the root page lists it and today's level.
    /// </summary>
    [Fact]
    public async Task A_shared_level_s_board_has_its_pages_and_the_root_page_lists_it_with_the_level_of_the_day()
    {
        // The title holds angle brackets, an ampersand and quotes, the characters that would break
        // out of text or an attribute if written raw.
        const string title = "<i>Tom & \"Jerry\"</i>";
        var file = Encoding.UTF8.GetBytes(SharedLevels.File(title, SharedLevelTests.Field));
        // The name is derived from the file's bytes, so the file has to be built first, and the
        // board's name follows from that name.
        var name = SharedLevels.NameOf(file);
        var level = SharedLevels.LevelBoard(name);
        Assert.True(board.Store.AddLevel(name, SharedLevels.TitleOf(Encoding.UTF8.GetString(file), name), file, "key-lea", DateTimeOffset.UtcNow));
        var run = new RecordedRun(null, 5, new Dictionary<string, object>(), "wait 1\n") { Shared = name };
        // Null means the store took the submission. It is stamped with the current time, so it
        // also counts for the week page read below.
        Assert.Null(board.Store.Accept(level, new Submission("Lea", 4321, Bodies.Version, [run], "key-lea"), DateTimeOffset.UtcNow));
        var entry = board.Store.Rank(level, "Lea")!;
        const string escaped = "&lt;i&gt;Tom &amp; &quot;Jerry&quot;&lt;/i&gt;";

        var top = await Get("/web/" + level);
        Assert.Equal(HttpStatusCode.OK, top.StatusCode);
        Assert.Equal(BoardPages.Policy, top.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("max-age=60", top.Headers.CacheControl!.ToString());
        var html = await top.Content.ReadAsStringAsync();
        Assert.Contains($"<h1 class=\"who\">{escaped}</h1>", html);
        // The heading check alone would miss a second, raw copy of the title elsewhere on the
        // page.
        Assert.DoesNotContain("<i>", html);
        Assert.Contains($"href=\"/web/{level}/runs/{entry.Run}\"", html);
        Assert.Contains($"href=\"/{SharedLevels.Level(name)}\"", html);
        // one level, its own: no list of the official levels
        Assert.DoesNotContain("aria-label=\"Levels\"", html);
        Assert.Contains("4,321", await (await Get($"/web/{level}/week")).Content.ReadAsStringAsync());
        Assert.Contains("Place 1 on " + escaped, await (await Get($"/web/{level}/player?name=Lea")).Content.ReadAsStringAsync());
        Assert.Contains($"<a href=\"/web/{level}\">{escaped}</a>", await (await Get($"/web/{level}/runs/{entry.Run}")).Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await Get("/" + Board.Run(level, entry.Run!.Value))).StatusCode);

        var root = await (await Get("/")).Content.ReadAsStringAsync();
        Assert.Contains($"<a href=\"/web/{level}\">{escaped}</a>", root);
        // The day board's name is worked out from the UTC time, so the link does not depend on the
        // machine's time zone.
        var today = SharedLevels.DayBoard(SharedLevelBoard.Today(DateTimeOffset.UtcNow));
        Assert.Contains($"href=\"/web/{today}\"", root);
        var day = await Get("/web/" + today);
        // No score was sent to this board here, yet its page is there: the level of the day has a
        // page before anyone has played it.
        Assert.Equal(HttpStatusCode.OK, day.StatusCode);
        Assert.Contains("Level of the day", await day.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/web/Nowhere")]
    [InlineData("/web/level-0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("/web/level-0000000000000000000000000000000000000000000000000000000000000000/week")]
    [InlineData("/web/day-2999-01-01")]
    [InlineData("/web/HighScore/levels/0")]
    [InlineData("/web/HighScore/levels/x/week")]
    [InlineData("/web/HighScore/runs/999999")]
    [InlineData("/web/HighScore/player?name=Nobody%20Here")]
    [InlineData("/web/HighScore/player?name=%07")]
    [InlineData("/web/HighScore/player")]
    public async Task What_is_not_there_is_a_plain_404_page(string path)
    {
        // The cases mix well-formed names of things that do not exist, such as run 999999, with
        // input that cannot be valid, such as level x, a control character as a name, or no name
        // at all. They must all end in the same page, not in an error or an empty answer.
        var response = await Get(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        // The error page carries the same policy as the ordinary pages, so a 404 is no way round
        // it.
        Assert.Equal(BoardPages.Policy, response.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("<h1>Not found</h1>", await response.Content.ReadAsStringAsync());
    }
}
