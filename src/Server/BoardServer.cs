/*
 * Builds the web application that takes signed runs of a game, has them replayed, and serves
 * rankings, pages and shared levels. Create reads the settings, opens the store, sets up the rate
 * limits, the replay queue and the page cache, then maps the routes, whose handlers all close over
 * those same objects. A posted score passes through reading, the ticket, the refusals that need no
 * replay, the queue and last the store, and only an accepted one marks the pages as changed.
 * Set-up order matters: the kind of store decides the limiter and the queue, and at shutdown the
 * queue ends before the store.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.RateLimiting;
using Paintrail.Content;
using Paintrail.Protocol;

namespace Paintrail.Server;

/// <summary>
/// The board server: submissions replayed before they count, the top of a board, a player's place, and a health
/// check. Every refusal is a problem answer with a plain reason; nothing inside the server reaches an answer.
/// </summary>
public static class BoardServer
{
    /// <summary>
    /// Returns the application built but not started, so that a caller may run it in its own way;
    /// Main simply runs it.
    /// </summary>
    public static WebApplication Create(string[] args, Action<BoardOptions>? configure = null)
    {
        PlayerName.RequireUnicode();
        // ICU is here for the names alone: numbers and text are read and written the same on every machine.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        // The defaults above reach only threads without a culture of their own, so the calling
        // thread, which may have set one, is switched as well.
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // The developer's error page shows stack traces; this server never does, whatever its environment says.
            EnvironmentName = Environments.Production,
        });
        // Under whatever the settings say: the framework's own lines of every request would bury the refusals and
        // failures, which the request log writes one line each.
        builder.Configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                ["Logging:LogLevel:Microsoft.AspNetCore.Server.Kestrel"] = "Error",
                ["Logging:Console:FormatterName"] = "simple",
                ["Logging:Console:FormatterOptions:SingleLine"] = "true",
            },
        });
        // Settings come from the section "Board", so an environment variable Board__Workers fills
        // options.Workers: the double underscore stands for the section separator. BoardProcess
        // hands over its settings in this way.
        var options = new BoardOptions();
        builder.Configuration.GetSection("Board").Bind(options);
        // Runs after the settings are bound, so what the caller sets wins over them, and before
        // anything below reads the options.
        configure?.Invoke(options);
        var proxies = new Proxies(options.Proxies);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Holds for the whole server: Kestrel itself ends a longer body with a 413, which the
            // handlers catch. A level upload is held to this as well as to SharedLevels.MaxBytes,
            // so the smaller of the two decides.
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.AddServerHeader = false;
            ConnectionLimits.Apply(k, options, proxies);
        });
        var contents = ContentFolders(options);
        BoardStore store;
        // A connection string chooses PostgreSQL; null or blank means a SQLite file in the data
        // folder. The type chosen here is tested again below to pick the rate limiter and the
        // replay queue, so a new kind of store needs a decision in those places too.
        if (!string.IsNullOrWhiteSpace(options.Postgres)) store = new PostgresBoardStore(options.Postgres, options.PostgresReads);
        else
        {
            // Tested in this branch alone: with PostgreSQL a process may be set to have no
            // workers.
            if (options.Workers < 1) throw new ArgumentException("Board:Workers must be at least 1 on SQLite: nothing else would replay the runs");
            var folder = options.DataFolder ?? DefaultDataFolder();
            Directory.CreateDirectory(folder);
            store = new SqliteBoardStore(Path.Combine(folder, "board.db"));
        }
        // The callbacks below capture this variable, not its value. It is null until the
        // application is built, and a warning raised before then is dropped by the ?. call;
        // afterwards the same callbacks write to the real log.
        ILogger? log = null;
        builder.Services.AddProblemDetails();
        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = async (context, cancel) =>
            {
                // The wait is rounded up so that a client does not come back too early: 12.3 s
                // becomes 13, and 0 is raised to 1 below. A lease that carries no wait gives the
                // whole window instead.
                var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? (int)Math.Ceiling(after.TotalSeconds) : options.WindowSeconds;
                context.HttpContext.Response.Headers.RetryAfter = Math.Max(1, seconds).ToString(CultureInfo.InvariantCulture);
                await Results.Problem(statusCode: 429, title: "Too many requests", detail: $"try again in {Math.Max(1, seconds)} s")
                    .ExecuteAsync(context.HttpContext);
            };
            // In the chained limiter a request needs a permit from both parts. The first counts
            // every request by its address; the second counts only a POST with a key header, level
            // uploads included, and lets the rest through. A fixed window gives no permit back, so
            // a request refused for its key has still used one of its address. With QueueLimit 0 a
            // request over the limit is refused at once, not held.
            var window = TimeSpan.FromSeconds(options.WindowSeconds);
            // On PostgreSQL the processes behind a balancer count together; alone, the process counts for itself.
            limits.GlobalLimiter = store is PostgresBoardStore sharedLimits
                ? new SharedRateLimits(sharedLimits.Data, options, (what, e) => log?.LogWarning(e, "{What}", what))
                : PartitionedRateLimiter.CreateChained(
                    PartitionedRateLimiter.Create<HttpContext, string>(http => RateLimitPartition.GetFixedWindowLimiter(
                        "address " + ConnectionLimits.AddressOf(http.Connection.RemoteIpAddress),
                        _ => new FixedWindowRateLimiterOptions { PermitLimit = options.RequestsPerAddress, Window = window, QueueLimit = 0 })),
                    PartitionedRateLimiter.Create<HttpContext, string>(http =>
                        http.Request.Method == HttpMethods.Post && http.Request.Headers[Board.KeyHeader].ToString() is { Length: > 0 } key
                            ? RateLimitPartition.GetFixedWindowLimiter("key " + SubmissionReader.KeyPartition(key),
                                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.SubmissionsPerKey, Window = window, QueueLimit = 0 })
                            : RateLimitPartition.GetNoLimiter("")));
        });

        builder.Services.AddSingleton(store);
        var levels = new SharedLevelBoard(store, options, OfficialLevels);
        // The score route knows only IReplayQueue, so either kind can serve it. The PostgreSQL
        // queue works on the store's own Data, which is why it has to be disposed before the
        // store.
        IReplayQueue queue = store is PostgresBoardStore shared
            ? new PostgresReplayQueue(shared.Data, options, contents, (what, e) => log?.LogWarning(e, "{What}", what), shared: levels.Level)
            : new ReplayQueue(options, contents, levels.Level);
        builder.Services.AddSingleton(queue);
        // PageSeconds of 0 or less is raised to one second.
        var pages = new PageCache(TimeSpan.FromSeconds(Math.Max(1, options.PageSeconds)), TimeSpan.FromSeconds(1));
        builder.Services.AddSingleton(pages);

        var app = builder.Build();
        log = app.Logger;
        var bounds = new RunBounds(contents, options, levels.Level);
        var tickets = new Tickets(store.Secret("tickets"), options);
        // Middleware runs in the order it is added. The request log stands outside the exception
        // handler, so a failure has already become an answer when control returns to the log; the
        // rate limiter stands inside both, so its refusals are logged too.
        proxies.Use(app);
        app.UseMiddleware<RequestLog>();
        app.UseExceptionHandler(failed => failed.Run(http =>
            // A request the framework itself cannot read (a bad header, a value that does not bind) is the
            // client's: 4xx, never 500.
            http.Features.Get<IExceptionHandlerFeature>()?.Error is BadHttpRequestException bad
                ? Results.Problem(statusCode: bad.StatusCode, title: "The request could not be read", detail: bad.Message).ExecuteAsync(http)
                : Results.Problem(statusCode: 500, title: "The server could not answer", detail: "the request was not carried out").ExecuteAsync(http)));
        // Gives an error status that has no body, such as the 404 of a path no route matches, a
        // problem body through the AddProblemDetails service above.
        app.UseStatusCodePages();
        app.UseRateLimiter();

        // Names are compared by exact characters, so "Main" and "main" are two boards. A name
        // outside the configured set may still be known to the shared levels, which are asked with
        // the present time because the answer can depend on it.
        var boards = new HashSet<string>(options.Boards, StringComparer.Ordinal);
        // Null means that the board is known; otherwise the result is the finished 404, which a
        // handler returns as it is.
        IResult? UnknownBoard(string board) => boards.Contains(board) || levels.Knows(board, TimeProvider.System.GetUtcNow()) ? null
            : Results.Problem(statusCode: 404, title: "No such board", detail: $"there is no board named \"{Printable(board)}\"");

        app.MapGet("/health", () => store.Healthy()
            ? Results.Ok(new { status = "ok", contentVersions = contents.Keys, boards })
            : Results.Problem(statusCode: 503, title: "Not ready", detail: "the board database does not answer"));

        // The store is read through a delegate so that nothing is queried until the board and the
        // count have passed. The board is checked first: an unknown board with a bad count answers
        // 404, not 400. No count means 10, and both 1 and 100 are allowed.
        IResult TopOf(string board, int? count, Func<int, IReadOnlyList<BoardEntry>> read)
        {
            if (UnknownBoard(board) is { } unknown) return unknown;
            int n = count ?? 10;
            if (n is < 1 or > 100) return Results.Problem(statusCode: 400, title: "Bad count", detail: "count is from 1 to 100");
            return Results.Ok(read(n));
        }

        app.MapGet(Board.TopRoute, (string board, int? count) => TopOf(board, count, n => store.Top(board, n)));

        // NumberStyles.None takes digits only: "7" and "007" are both level 7, while "+7", " 7",
        // "0" and a number too large for an int all give the 404.
        app.MapGet(Board.LevelTopRoute, (string board, string level, int? count) =>
            int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l > 0
                ? TopOf(board, count, n => store.Best(board, l, 0, n))
                : Results.Problem(statusCode: 404, title: "No such level", detail: "a level is a number from 1"));

        app.MapGet("/boards/{board}/players/{name}", (string board, string name) =>
        {
            if (UnknownBoard(board) is { } unknown) return unknown;
            // The store is asked for the form that Check returns, not for the text in the path.
            var checkedName = PlayerName.Check(name, out var problem);
            if (checkedName == null) return Results.Problem(statusCode: 400, title: "Bad name", detail: problem);
            return store.Rank(board, checkedName) is { } entry ? Results.Ok(entry)
                : Results.Problem(statusCode: 404, title: "Not on the board", detail: "the player has no score on this board");
        });

        BoardPages.Map(app, store, pages, boards, LevelNames(contents), levels);

        // A ticket is issued for this board and moment. The score route hands Check the board and
        // time of the submission, and gets back the nonce by which the store knows a used ticket.
        app.MapPost(Board.TicketsRoute, (string board) => UnknownBoard(board)
            ?? Results.Ok(new { ticket = tickets.Issue(board, TimeProvider.System.GetUtcNow()), days = options.TicketDays }));

        // Steps run in order of cost, so that a worker is spent only on a run that nothing cheaper
        // rules out. Refusals up to and including the ticket check are only answered; from the
        // content version on they are also recorded with store.Refuse, except when the queue is
        // busy or the client has gone, since neither says anything about the run.
        app.MapPost(Board.ScoresRoute, async (string board, HttpContext http) =>
        {
            if (UnknownBoard(board) is { } unknown) return unknown;
            byte[] body;
            try { body = await ReadBody(http.Request, options.MaxBodyBytes); }
            catch (BadHttpRequestException e) when (e.StatusCode == 413) { return TooLarge(options); }
            // a body that came too slowly (408), or broken framing: the client's fault, said as such
            catch (BadHttpRequestException e) { return Results.Problem(statusCode: e.StatusCode, title: "The body could not be read", detail: e.Message); }
            // ReadBody reports a body over the limit by its length alone, so this test must come
            // before the bytes are used.
            if (body.Length > options.MaxBodyBytes) return TooLarge(options);

            string? key = http.Request.Headers[Board.KeyHeader], signature = http.Request.Headers[Board.SignatureHeader];
            // A ticket header that is present but empty counts as no ticket.
            string? ticket = http.Request.Headers[Tickets.Header] is { Count: > 0 } given && given.ToString() is { Length: > 0 } t ? t : null;
            if (ticket == null && options.RequireTicket)
                return Problem(new Refusal(401, "The submission has no ticket", $"a submission comes with a run ticket in {Tickets.Header} (POST /boards/{{board}}/tickets gives one)"));
            Submission submission;
            string? nonce;
            try
            {
                submission = SubmissionReader.Read(body, key, signature, options, ticket);
                // Without a ticket the nonce stays null, which skips the used-ticket test below;
                // Accept is then given null.
                nonce = ticket == null ? null : tickets.Check(ticket, board, TimeProvider.System.GetUtcNow());
            }
            catch (Refusal refusal) { return Problem(refusal); }

            // Null means nothing speaks against the run. Only an unknown content version and the
            // replay's verdict leave their reason here for the shared refusal further down; the
            // other branches record and answer for themselves.
            string? reason;
            IReadOnlyList<int?>? played = null;
            if (!contents.ContainsKey(submission.ContentVersion))
                reason = $"content version \"{Printable(submission.ContentVersion)}\" is not one this board replays";
            else if (nonce != null && store.Used(nonce))
            {
                // Looking now saves a replay, but is not the last word: another submission may use
                // the same ticket while this one is replayed, so the nonce is handed to Accept as
                // well.
                store.Refuse(board, submission, TimeProvider.System.GetUtcNow(), BoardStore.TicketUsed.Reason);
                return NameProblem(BoardStore.TicketUsed);
            }
            else if (store.NameProblem(submission.Name, submission.KeyId, submission.Score) is { } notTheirs)
            {
                // Known before a worker is spent on the runs.
                store.Refuse(board, submission, TimeProvider.System.GetUtcNow(), notTheirs.Reason);
                return NameProblem(notTheirs);
            }
            else if (bounds.Check(submission) is { } tooLong)
            {
                store.Refuse(board, submission, TimeProvider.System.GetUtcNow(), tooLong.Reason);
                return Problem(tooLong);
            }
            else if (levels.Check(board, submission, TimeProvider.System.GetUtcNow()) is { } elsewhere)
            {
                store.Refuse(board, submission, TimeProvider.System.GetUtcNow(), elsewhere.Reason);
                return Problem(elsewhere);
            }
            else
            {
                var sender = new Sender(ConnectionLimits.AddressOf(http.Connection.RemoteIpAddress), submission.KeyId, store.Known(submission.KeyId));
                // Passes on the body as received with its key, signature and ticket, beside the
                // parsed submission. RequestAborted lets the wait end when the client disconnects.
                var verdict = await queue.Verify(submission, new SignedBody(body, key!, signature!, ticket), sender, http.RequestAborted);
                // Must precede the reading of the reason: nobody is left to answer, and the run
                // was not judged, so nothing is recorded.
                if (verdict == Verdict.Gone) return Results.Empty;
                // Busy is no judgement of the run either: the client is told to send it again in 5
                // seconds, and no refusal is recorded.
                if (verdict.Busy is { } busy)
                {
                    http.Response.Headers.RetryAfter = "5";
                    return Results.Problem(statusCode: 503, title: "Busy", detail: busy);
                }
                reason = verdict.Reason;
                played = verdict.Played;
            }
            // The clock is read again because the replay may have taken a while; the score is
            // dated when it is accepted, not when it arrived.
            var now = TimeProvider.System.GetUtcNow();
            if (reason != null)
            {
                store.Refuse(board, submission, now, reason);
                return Problem(Refusal.Unverified(reason));
            }
            // Null means the score was taken. A refusal is still possible here although the name
            // was checked earlier, because other submissions may have been accepted during the
            // replay.
            if (store.Accept(board, submission, now, nonce, played) is { } refused)
            {
                store.Refuse(board, submission, now, refused.Reason);
                return NameProblem(refused);
            }
            // Done only once the store has accepted, so that a refused run leaves the level board
            // and the cached pages alone.
            levels.Taken(board);
            pages.Changed();
            // The answer names the submission it takes (a digest of its body), so that the game lets go of that
            // run on this answer alone, and of none on anything else a network may hand it.
            var entry = store.Rank(board, submission.Name, latest: true)!;
            return Results.Ok(new { rank = entry.Rank, name = entry.Name, score = entry.Score, at = entry.At, accepted = AcceptedDigest(body) });
        });

        MapSharedLevels(app, levels, store, options, pages);

        // The container does not dispose objects handed to it ready made, so the queue and the
        // store are ended here. The queue goes first because its work may still need the store.
        // The callback is synchronous, hence the blocking wait: without it the store could close
        // under a queue still stopping.
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            queue.DisposeAsync().AsTask().GetAwaiter().GetResult();
            (store as IDisposable)?.Dispose();
        });
        return app;
    }

    public static async Task Main(string[] args) => await Create(args).RunAsync();

    /// <summary>What an acceptance answer names the submission by: the SHA-256 of its body, in lower-case hex.</summary>
    public static string AcceptedDigest(byte[] body) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body));

    /// <summary>
    /// The refusal's own title wins; without one, 409 means a taken name, and any other status gets
    /// the second title.
    /// </summary>
    private static IResult NameProblem(NameRefusal refused) => Results.Problem(statusCode: refused.Status,
        title: refused.Title ?? (refused.Status == StatusCodes.Status409Conflict ? "The name is taken" : "The score claims no name"), detail: refused.Reason);

    private static IResult Problem(Refusal refusal) => Results.Problem(statusCode: refusal.Status, title: refusal.Title, detail: refusal.Reason);

    private static IResult TooLarge(BoardOptions options) =>
        Results.Problem(statusCode: 413, title: "The submission is too large", detail: $"a submission is at most {options.MaxBodyBytes} bytes");

    /// <summary>The body, read to at most one byte past the limit so that a longer one is known and refused.</summary>
    private static async Task<byte[]> ReadBody(HttpRequest request, int limit)
    {
        // A declared length over the limit is answered without reading a byte: the array's
        // contents mean nothing, only its length, one over the limit, which the caller's test
        // catches. A body sent without a length has null here, the comparison is false, and the
        // loop below does the counting.
        if (request.ContentLength > limit) return new byte[limit + 1];
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // The length is tested after each chunk, so the result can exceed the limit by up to a
            // chunk: with a limit of 20,000, two full reads give 32,768 bytes. Callers may only
            // ask whether it is over, not by how much.
            if (buffer.Length > limit) break;
        }
        return buffer.ToArray();
    }

    /// <summary>The level folder this build of the server plays: its own content version's.</summary>
    private static string OfficialLevels => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>Uploading, listing and fetching shared levels, and the level of the day.</summary>
    private static void MapSharedLevels(WebApplication app, SharedLevelBoard levels, BoardStore store, BoardOptions options, PageCache pages)
    {
        app.MapPost(SharedLevels.Route, async (HttpContext http) =>
        {
            byte[] file;
            try { file = await ReadBody(http.Request, SharedLevels.MaxBytes); }
            catch (BadHttpRequestException e) when (e.StatusCode == 413) { return LevelTooLarge(); }
            catch (BadHttpRequestException e) { return Results.Problem(statusCode: e.StatusCode, title: "The body could not be read", detail: e.Message); }
            if (file.Length > SharedLevels.MaxBytes) return LevelTooLarge();
            try
            {
                // The signature is checked over the file's bytes as received, before the level
                // goes any further; a refusal thrown here or by Upload ends in the catch below.
                var keyId = SubmissionReader.CheckSignature(file, http.Request.Headers[Board.KeyHeader], http.Request.Headers[Board.SignatureHeader]);
                var shared = await levels.Upload(file, keyId, TimeProvider.System.GetUtcNow(), http.RequestAborted);
                // the root page lists the newest levels: a new one shows there at once
                if (shared.New) pages.Changed();
                var answer = new { name = shared.Name, title = shared.Title, board = SharedLevels.LevelBoard(shared.Name), added = shared.New };
                // A level that was not there before answers 201 with its location; one already
                // shared answers 200 with the same fields and added set to false.
                return shared.New ? Results.Created($"/levels/{shared.Name}", answer) : Results.Ok(answer);
            }
            catch (Refusal refusal)
            {
                // Only a 503 passes with time, so only it tells the client when to try again.
                if (refusal.Status == StatusCodes.Status503ServiceUnavailable) http.Response.Headers.RetryAfter = "5";
                return Problem(refusal);
            }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested) { return Results.Empty; }
        });

        app.MapGet(SharedLevels.Route, (string? order, int? count) =>
        {
            int n = count ?? 20;
            if (n is < 1 or > 100) return Results.Problem(statusCode: 400, title: "Bad count", detail: "count is from 1 to 100");
            // No order given means the newest first; any other text than the two constants,
            // compared by case, is refused.
            if (order is not (null or SharedLevels.Newest or SharedLevels.MostPlayed))
                return Results.Problem(statusCode: 400, title: "Bad order", detail: $"order is \"{SharedLevels.Newest}\" or \"{SharedLevels.MostPlayed}\"");
            // Each level listed costs one more read of the store for its best score, so 100 levels
            // mean up to 100 reads beside the listing. The value is null for a level nobody has a
            // score on.
            return Results.Ok(store.Levels(order == SharedLevels.MostPlayed, n).Select(l => new
            {
                name = l.Name, title = l.Title, at = l.At, plays = l.Plays, board = SharedLevels.LevelBoard(l.Name),
                // the first place on the level's own board, read as the board's top is
                best = store.Top(SharedLevels.LevelBoard(l.Name), 1).Select(b => new { name = b.Name, score = b.Score }).FirstOrDefault(),
            }));
        });

        // A malformed name never reaches the store and gets the same 404 as a level that is not
        // there.
        app.MapGet(SharedLevels.LevelRoute, (string name) =>
            SharedLevels.IsName(name) && store.LevelFile(name) is { } file
                ? Results.Bytes(file, "text/plain; charset=utf-8")
                : Results.Problem(statusCode: 404, title: "No such level", detail: "no level of that name is shared here"));

        app.MapGet(SharedLevels.DayRoute, (string? date) =>
        {
            // Read once, so that the default day and the test for a day to come agree even if
            // midnight passes in between.
            var today = SharedLevelBoard.Today(TimeProvider.System.GetUtcNow());
            var day = today;
            // The form is exact: a month or day without its leading zero gets the 400. When a date
            // is given, the parse replaces today in day.
            if (date != null && !DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
                return Results.Problem(statusCode: 400, title: "Bad date", detail: "the date is written YYYY-MM-DD");
            // A day to come is not picked yet: levels shared until it begins may still be among its choice.
            if (day > today) return Results.Problem(statusCode: 404, title: "No level yet", detail: $"the level of {date} is picked when the day begins");
            var pick = levels.Day(day);
            // The title is null when the pick is not a shared level, or when the store has no file
            // for its name.
            string? title = pick.Shared is { } name && store.LevelFile(name) is { } file ? SharedLevels.TitleOf(System.Text.Encoding.UTF8.GetString(file), name) : null;
            return Results.Ok(new { date = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), level = pick.Level, shared = pick.Shared, title, seed = pick.Seed, board = pick.Board });
        });
    }

    private static IResult LevelTooLarge() =>
        Results.Problem(statusCode: 413, title: "The level is too large", detail: $"a level file is at most {SharedLevels.MaxBytes} bytes");

    /// <summary>The content versions this server can replay, each with its level folder.</summary>
    private static Dictionary<string, string> ContentFolders(BoardOptions options)
    {
        // The built-in folder is put first and TryAdd keeps the first of each version, so a
        // configured folder of the same version cannot replace it. Folders that do not exist are
        // skipped; if none is left, every submission is refused for its content version.
        var folders = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in options.LevelFolders.Prepend(OfficialLevels))
            if (Directory.Exists(folder)) folders.TryAdd(ContentVersion.Of(folder), folder);
        return folders;
    }

    /// <summary>Each level's name by its number, from the level files of the versions replayed (the built-in ones first).</summary>
    private static Dictionary<int, string> LevelNames(Dictionary<string, string> contents)
    {
        // When two versions both have a level 3, the first folder's name for it stays. This leans
        // on the dictionary giving its folders back in the order they were added, which holds
        // while none is removed.
        var names = new Dictionary<int, string>();
        foreach (var folder in contents.Values)
            foreach (var level in Content.Levels.LevelLoader.LoadDirectory(folder).Levels) names.TryAdd(level.Number, level.Name);
        return names;
    }

    private static string DefaultDataFolder()
    {
        // Unset and empty are treated alike, as the XDG convention has it: both fall back to
        // .local/share in the user's home. Used only when the options name no data folder.
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "paintrail-board");
    }

    /// <summary>
    /// Client text is cut before it is escaped, which bounds what goes into answers and recorded
    /// reasons: 70 characters become the first 64 and an ellipsis. Escaping may lengthen the result
    /// again.
    /// </summary>
    private static string Printable(string text) => Engine.Printable.Escape(text.Length > 64 ? text[..64] + "…" : text);
}
