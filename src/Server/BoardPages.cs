using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Paintrail.Protocol;

namespace Paintrail.Server;

/// <summary>
/// The boards as plain web pages, readable without script and on a phone: the best of each board and of each of
/// its levels, of all time and of this week; a player's best runs; and each run, with the link to its file. The
/// boards of the shared levels and of the days have pages too, headed by the level they rank. Every page is made
/// from the same index reads as the board's top, kept in a <see cref="PageCache"/>, and everything a player wrote
/// (a name, a level's title) is escaped.
/// </summary>
public static class BoardPages
{
    /// <summary>Where the pages of a board start.</summary>
    public const string Root = "/web";

    /// <summary>Entries a top page shows, and shared levels the root page lists.</summary>
    public const int Shown = 50;

    private const string Style = """
        body{font:16px/1.45 system-ui,sans-serif;margin:0 auto;max-width:46rem;padding:0 .8rem 2rem;color:#1c1d22;background:#f7f6f2}
        a{color:#1d5fb8}h1{font-size:1.45rem;margin:0 0 .3rem}p.quiet:first-child{margin:1rem 0 0}h2{font-size:1.1rem;margin:1.2rem 0 .3rem}
        nav{display:flex;flex-wrap:wrap;gap:.2rem .9rem;margin:.45rem 0}nav b{font-weight:600}
        table{width:100%;border-collapse:collapse;margin:.4rem 0}th,td{padding:.4rem .35rem;text-align:left;border-bottom:1px solid #dedbd2}
        th{font-size:.85rem;color:#5c5d66;font-weight:600}.n{text-align:right;font-variant-numeric:tabular-nums;white-space:nowrap}
        td.who{overflow-wrap:anywhere}dl{display:grid;grid-template-columns:max-content 1fr;gap:.3rem 1rem}dt{color:#5c5d66}dd{margin:0}
        .get{display:inline-block;padding:.55rem 1rem;border-radius:.4rem;background:#1d5fb8;color:#fff;text-decoration:none}
        .quiet{color:#5c5d66;font-size:.9rem}code{overflow-wrap:anywhere}
        @media (max-width:32rem){.wide{display:none}th,td{padding:.4rem .2rem}}
        @media (prefers-color-scheme:dark){body{color:#e8e6e1;background:#17181c}a{color:#8ab8f5}th,dt,.quiet{color:#a3a3ab}th,td{border-color:#34353c}.get{background:#3a78d0}}
        """;

    /// <summary>
    /// Nothing loads but the inline stylesheet, named by its digest: a name that slipped past the escaping could
    /// run no script, load nothing and send no form.
    /// </summary>
    public static readonly string Policy =
        $"default-src 'none'; style-src 'sha256-{Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style)))}'; " +
        "base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>The pages' routes and the run files', on <paramref name="app"/>.</summary>
    /// <param name="boards">The boards named in the options; those of the shared levels and of the days are known to <paramref name="shared"/>.</param>
    /// <param name="levels">Each level's name by its number, as the level files the board replays call it.</param>
    public static void Map(WebApplication app, BoardStore store, PageCache cache, IReadOnlyCollection<string> boards,
        IReadOnlyDictionary<int, string> levels, SharedLevelBoard shared)
    {
        string[] read = [HttpMethods.Get, HttpMethods.Head];
        int maxAge = Math.Max(1, (int)cache.Fresh.TotalSeconds);
        // A board that is not there is answered before anything is made or kept, so that made-up names fill no cache.
        bool Known(string board) => boards.Contains(board) || shared.Knows(board, TimeProvider.System.GetUtcNow());
        string? Title(string name) => shared.Level(name)?.Levels[0].Name;
        Html.About About(string board) => Html.Describe(board, boards, levels, Title, shared.Day);

        IResult Serve(HttpContext http, string key, Func<string?> make, string? missing = null)
        {
            if (!Known(http.Request.RouteValues["board"] as string ?? ""))
                return NotFound(http, "There is no such board.");
            var page = cache.Get(key, () => make() is { } html ? (Encoding.UTF8.GetBytes(html), "text/html; charset=utf-8") : null);
            return page == null ? NotFound(http, missing ?? "There is nothing here.") : Send(http, page, $"public, max-age={maxAge}", Policy);
        }

        // What every browser and crawler asks for: an empty icon rather than a refusal in the log for each page
        // read, and the pages open to crawlers, the API and the run files not.
        app.MapMethods("/favicon.ico", read, (HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.NoContent();
        });
        app.MapMethods("/robots.txt", read, () => Results.Text($"User-agent: *\nAllow: {Root}/\nDisallow: /boards/\n", "text/plain; charset=utf-8"));

        app.MapMethods("/", read, (HttpContext http) => Send(http, cache.Get("/", () =>
        {
            var today = shared.Day(SharedLevelBoard.Today(TimeProvider.System.GetUtcNow()));
            var html = Html.Boards(boards, Html.Describe(today.Board, boards, levels, Title, shared.Day), today, store.Levels(mostPlayed: false, Shown));
            return (Encoding.UTF8.GetBytes(html), "text/html; charset=utf-8");
        })!, $"public, max-age={maxAge}", Policy));

        foreach (var (suffix, week) in new[] { ("", false), ("/week", true) })
        {
            app.MapMethods(Root + "/{board}" + suffix, read, (HttpContext http, string board) =>
                Serve(http, $"top {board} {week}", () => Html.Top(board, null, week, Top(store, board, 0, week), levels, boards, About(board))));
            app.MapMethods(Root + "/{board}/levels/{level}" + suffix, read, (HttpContext http, string board, string level) =>
                int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                    ? Serve(http, $"level {board} {n} {week}", () => Html.Top(board, n, week, Top(store, board, n, week), levels, boards, About(board)))
                    : NotFound(http, "There is no such level."));
        }

        app.MapMethods(Root + "/{board}/player", read, (HttpContext http, string board, string? name) =>
        {
            var given = PlayerName.Check(name ?? "", out _);
            if (given == null) return NotFound(http, "There is no player of that name.");
            return Serve(http, $"player {board} {PlayerName.Key(given)}", () => store.Bests(board, given) is { } bests
                ? Html.Player(board, bests.Name, store.Rank(board, given), bests.Bests, levels, About(board)) : null, "There is no player of that name.");
        });

        app.MapMethods(Root + "/{board}/runs/{run}", read, (HttpContext http, string board, string run) =>
            long.TryParse(run, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                ? Serve(http, $"run {board} {id}", () => store.Run(board, id) is { } kept ? Html.Run(kept, levels, Title) : null, "There is no such run.")
                : NotFound(http, "There is no such run."));

        // A run's file never changes: a reader, or the proxy in front, may keep it for good.
        app.MapMethods(Board.RunRoute, read, (HttpContext http, string board, string run) =>
        {
            if (!Known(board))
                return Results.Problem(statusCode: 404, title: "No such board", detail: "there is no board of that name");
            if (!long.TryParse(run, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                || cache.Get($"file {board} {id}", () => store.Run(board, id) is { } kept ? (Encoding.UTF8.GetBytes(RunFiles.Text(kept)), "text/plain; charset=utf-8") : null, lasting: true) is not { } file)
                return Results.Problem(statusCode: 404, title: "No such run", detail: "the board keeps no run of that id");
            http.Response.Headers.ContentDisposition = $"inline; filename=\"{RunFiles.Name(id)}\"";
            return Send(http, file, "public, max-age=31536000, immutable", "default-src 'none'; sandbox");
        });
    }

    private static IReadOnlyList<BoardEntry> Top(BoardStore store, string board, int level, bool week)
    {
        long since = week ? BoardStore.WeekOf(TimeProvider.System.GetUtcNow()) : 0;
        return level == 0 && !week ? store.Top(board, Shown) : store.Best(board, level, since, Shown);
    }

    private static IResult Send(HttpContext http, PageCache.Page page, string caching, string policy)
    {
        var headers = http.Response.Headers;
        headers.ETag = page.ETag;
        headers.CacheControl = caching;
        headers.ContentSecurityPolicy = policy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        if (Matches(http.Request.Headers.IfNoneMatch.ToString(), page.ETag)) return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Bytes(page.Body, page.ContentType);
    }

    /// <summary>Whether an If-None-Match list names <paramref name="etag"/> (weakly compared, as the header is).</summary>
    private static bool Matches(string header, string etag)
    {
        foreach (var part in header.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (part == "*" || (part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part) == etag) return true;
        return false;
    }

    private static IResult NotFound(HttpContext http, string what)
    {
        http.Response.Headers.ContentSecurityPolicy = Policy;
        http.Response.Headers.XContentTypeOptions = "nosniff";
        http.Response.Headers.CacheControl = "no-cache";
        return Results.Content(Html.Missing(what), "text/html; charset=utf-8", Encoding.UTF8, StatusCodes.Status404NotFound);
    }

    /// <summary>The pages' markup. Every value from outside goes through <see cref="E"/> or <see cref="U"/>.</summary>
    internal static class Html
    {
        /// <summary>
        /// Text escaped for HTML, in element content and in quoted attributes alike: the five characters markup
        /// is made of, and nothing else (the pages are UTF-8, so every other character stands as itself).
        /// </summary>
        public static string E(string text)
        {
            if (text.AsSpan().IndexOfAny("&<>\"'") < 0) return text;
            var escaped = new StringBuilder(text.Length + 16);
            foreach (var c in text)
                escaped.Append(c switch { '&' => "&amp;", '<' => "&lt;", '>' => "&gt;", '"' => "&quot;", '\'' => "&#39;", _ => c.ToString() });
            return escaped.ToString();
        }

        /// <summary>A piece of a link's path or query, escaped for the address and then for the attribute.</summary>
        public static string U(string text) => E(Uri.EscapeDataString(text));

        /// <summary>
        /// What a board's pages say of it besides its scores: its heading, a line of markup under it (a shared
        /// level's file, the level a day picked), and whether it ranks the official levels one by one.
        /// </summary>
        public sealed record About(string Heading, string? Line, bool OfficialLevels);

        /// <param name="title">A shared level's title by its name, null for one the board does not hold.</param>
        /// <param name="day">The level a day picked.</param>
        public static About Describe(string board, IReadOnlyCollection<string> boards, IReadOnlyDictionary<int, string> levels,
            Func<string, string?> title, Func<DateOnly, DayPick> day)
        {
            if (boards.Contains(board)) return new About(board, null, true);
            if (SharedLevels.LevelOfBoard(board) is { } name)
                return new About(title(name) ?? board, $"A level shared by a player. <a href=\"/{E(SharedLevels.Level(name))}\" download=\"{E(name)}.txt\">"
                    + "Download the level</a>", false);
            if (SharedLevels.DayOfBoard(board) is { } date)
            {
                var pick = day(date);
                var level = pick.Shared is { } shared ? $"<a href=\"{Root}/{U(SharedLevels.LevelBoard(shared))}\">{E(title(shared) ?? shared)}</a>"
                    : pick.Level is int n ? $"<a href=\"{Root}/{U(board)}/levels/{n}\">{E(LevelName(n, levels))}</a>" : "none";
                return new About($"Level of the day · {Day(date)}", $"The level of {Day(date)} (UTC): {level}, on seed {pick.Seed}.", false);
            }
            return new About(board, null, true);
        }

        /// <summary>The root page: the boards, the level of the day, and the newest shared levels, each a link to its board.</summary>
        public static string Boards(IReadOnlyCollection<string> boards, About today, DayPick pick, IReadOnlyList<SharedLevelEntry> shared)
        {
            var body = new StringBuilder("<h1>Score boards</h1><ul>");
            foreach (var board in boards) body.Append($"<li><a href=\"{Root}/{U(board)}\">{E(board)}</a></li>");
            body.Append("</ul><h2>Level of the day</h2>")
                .Append($"<p>{today.Line} <a href=\"{Root}/{U(pick.Board)}\">Its board</a></p>");
            body.Append("<h2>Shared levels</h2>");
            if (shared.Count == 0) body.Append("<p class=\"quiet\">No level shared yet.</p>");
            else
            {
                body.Append("<table><thead><tr><th>Level</th><th class=\"n\">Plays</th><th class=\"n wide\">Shared</th></tr></thead><tbody>");
                foreach (var level in shared)
                    body.Append($"<tr><td class=\"who\"><a href=\"{Root}/{U(SharedLevels.LevelBoard(level.Name))}\">{E(level.Title)}</a></td>")
                        .Append($"<td class=\"n\">{Score(level.Plays)}</td><td class=\"n wide\">{Date(level.At)}</td></tr>");
                body.Append("</tbody></table><p class=\"quiet\">The newest first. Each has a board of its own.</p>");
            }
            return Document("Score boards", body.ToString());
        }

        public static string Top(string board, int? level, bool week, IReadOnlyList<BoardEntry> entries,
            IReadOnlyDictionary<int, string> levels, IReadOnlyCollection<string> boards, About about)
        {
            string what = level is int n ? LevelName(n, levels) : about.OfficialLevels ? "All levels" : "Best scores", when = week ? "This week" : "All time";
            var body = new StringBuilder();
            body.Append($"<p class=\"quiet\">Paintrail score board</p><h1 class=\"who\">{E(about.Heading)}</h1>");
            if (about.Line != null) body.Append($"<p class=\"quiet\">{about.Line}</p>");
            if (boards.Count > 1 || !boards.Contains(board))
                body.Append("<nav aria-label=\"Boards\"><span class=\"quiet\">Boards</span>")
                    .AppendJoin("", boards.Select(b => b == board ? $"<b>{E(b)}</b>" : $"<a href=\"{Root}/{U(b)}\">{E(b)}</a>"))
                    .Append(boards.Contains(board) ? "" : "<a href=\"/\">Shared levels</a>").Append("</nav>");
            string Address(int? l, bool w) => $"{Root}/{U(board)}{(l is int x ? $"/levels/{x}" : "")}{(w ? "/week" : "")}";
            string Link(string text, int? l, bool w) => l == level && w == week ? $"<b>{E(text)}</b>" : $"<a href=\"{Address(l, w)}\">{E(text)}</a>";
            body.Append("<nav aria-label=\"When\">").Append(Link("All time", level, false)).Append(Link("This week", level, true)).Append("</nav>");
            // A shared level's board, or a day's, ranks one level: its own top is that level's.
            if (about.OfficialLevels)
            {
                body.Append("<nav aria-label=\"Levels\">").Append(Link("All levels", null, week));
                foreach (var (number, _) in levels.OrderBy(l => l.Key)) body.Append(Link($"Level {number}", number, week));
                body.Append("</nav>");
            }
            body.Append($"<h2>{E(what)} · {E(when)}</h2>");
            if (entries.Count == 0) body.Append("<p class=\"quiet\">No runs yet.</p>");
            else
            {
                body.Append("<table><thead><tr><th class=\"n\">#</th><th>Player</th><th class=\"n\">Score</th><th class=\"n wide\">Date</th><th>Run</th></tr></thead><tbody>");
                foreach (var e in entries)
                    body.Append($"<tr><td class=\"n\">{e.Rank}</td><td class=\"who\">{PlayerLink(board, e.Name)}</td><td class=\"n\">{Score(e.Score)}</td>")
                        .Append($"<td class=\"n wide\">{Date(e.At)}</td><td>{RunLink(board, e.Run)}</td></tr>");
                body.Append("</tbody></table>");
            }
            body.Append(week
                ? "<p class=\"quiet\">This week: since Monday, 00:00 UTC. Each player's best, with the run that earned it.</p>"
                : "<p class=\"quiet\">Each player's best, with the run that earned it.</p>");
            return Document($"{about.Heading} · {what} · {when}", body.ToString());
        }

        public static string Player(string board, string name, BoardEntry? place, IReadOnlyList<LevelBest> bests, IReadOnlyDictionary<int, string> levels, About about)
        {
            var body = new StringBuilder($"<nav><a href=\"{Root}/{U(board)}\">{E(about.Heading)}</a></nav><h1 class=\"who\">{E(name)}</h1>");
            if (place != null)
                body.Append($"<p>Place {place.Rank} on {E(about.Heading)} with {Score(place.Score)} points, {Date(place.At)}. {RunLink(board, place.Run, "The run")}</p>");
            // A shared level's board has no levels of its own to list: its place is the player's best there.
            if (!about.OfficialLevels && bests.Count == 0) return Document($"{name} · {about.Heading}", body.ToString());
            body.Append("<h2>Best runs</h2>");
            if (bests.Count == 0) body.Append("<p class=\"quiet\">No runs kept yet.</p>");
            else
            {
                body.Append("<table><thead><tr><th>Level</th><th class=\"n\">Score</th><th class=\"n wide\">Date</th><th>Run</th></tr></thead><tbody>");
                foreach (var b in bests)
                    body.Append($"<tr><td><a href=\"{Root}/{U(board)}/levels/{b.Level}\">{E(LevelName(b.Level, levels))}</a></td>")
                        .Append($"<td class=\"n\">{Score(b.Score)}</td><td class=\"n wide\">{Date(b.At)}</td><td>{RunLink(board, b.Run)}</td></tr>");
                body.Append("</tbody></table>");
            }
            return Document($"{name} · {about.Heading}", body.ToString());
        }

        public static string Run(KeptRun kept, IReadOnlyDictionary<int, string> levels, Func<string, string?> title)
        {
            var board = kept.Board;
            var level = kept.Played is int n ? $"<a href=\"{Root}/{U(board)}/levels/{n}\">{E(LevelName(n, levels))}</a>"
                : kept.Run.Shared is { } shared ? $"<a href=\"{Root}/{U(SharedLevels.LevelBoard(shared))}\">{E(title(shared) ?? shared)}</a>"
                : "The opening panel";
            double seconds = Replay.FramesOf(kept.Run) * (double)Engine.HeadlessHost.FrameTime;
            var body = new StringBuilder($"<nav><a href=\"{Root}/{U(board)}\">{E(board)}</a></nav><h1>Run {kept.Id}</h1><dl>")
                .Append($"<dt>Player</dt><dd class=\"who\">{PlayerLink(board, kept.Name)}</dd>")
                .Append($"<dt>Score</dt><dd>{Score(kept.Score)}</dd><dt>Level</dt><dd>{level}</dd>")
                .Append($"<dt>Date</dt><dd>{Date(kept.At)}</dd><dt>Length</dt><dd>{seconds.ToString("0.0", CultureInfo.InvariantCulture)} s</dd>")
                .Append($"<dt>Content</dt><dd><code>{E(kept.ContentVersion)}</code></dd></dl>")
                .Append($"<p><a class=\"get\" href=\"{E(Board.RunRoute.Replace("{board}", Uri.EscapeDataString(board)).Replace("{run}", kept.Id.ToString(CultureInfo.InvariantCulture)))}\" download=\"{E(RunFiles.Name(kept.Id))}\">Download the run</a></p>")
                .Append("<p class=\"quiet\">Watch it in the game: <code>paintrail --watch FILE</code>.</p>");
            return Document($"Run {kept.Id} · {kept.Name} · {board}", body.ToString());
        }

        public static string Missing(string what) => Document("Not found", $"<h1>Not found</h1><p>{E(what)}</p><p><a href=\"/\">The score boards</a></p>");

        private static string Document(string title, string body) =>
            "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">" +
            "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
            $"<title>{E(title)}</title><style>{Style}</style></head><body>{body}</body></html>";

        private static string PlayerLink(string board, string name) =>
            $"<a href=\"{Root}/{U(board)}/player?name={U(name)}\">{E(name)}</a>";

        private static string RunLink(string board, long? run, string? text = null) =>
            run is long id ? $"<a href=\"{Root}/{U(board)}/runs/{id}\">{E(text ?? $"Run {id}")}</a>" : "";

        private static string LevelName(int level, IReadOnlyDictionary<int, string> levels) =>
            levels.TryGetValue(level, out var name) ? $"Level {level} · {name}" : $"Level {level}";

        private static string Score(long score) => score.ToString("N0", CultureInfo.InvariantCulture);

        private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        private static string Date(DateTimeOffset at) =>
            $"<time datetime=\"{at.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'}\">{at.UtcDateTime:yyyy-MM-dd HH:mm} UTC</time>";
    }
}

/// <summary>A kept run as the file a player downloads and the game's watch opens, with who played it and what it ended on.</summary>
public static class RunFiles
{
    public static string Name(long id) => $"run-{id}{RunFile.Extension}";

    public static string Text(KeptRun kept) =>
        RunFile.Write(kept.Run, new RunFileInfo { Player = kept.Name, Score = kept.Score, At = kept.At, Board = kept.Board, Id = kept.Id });
}
