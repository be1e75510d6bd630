using System.Net;
using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Platform;

/// <summary>One submission waiting in the outbox.</summary>
public sealed record OutboxEntry(long Id, string Board, byte[] Body, int Attempts, DateTimeOffset NextTry);

/// <summary>What became of one try of a submission.</summary>
public enum Outcome
{
    /// <summary>The board's own acceptance answer, naming this submission: it leaves the outbox.</summary>
    Taken,
    /// <summary>The board's own refusal (a problem answer it would give again): it leaves the outbox.</summary>
    Refused,
    /// <summary>No board, no answer, or an answer that is neither of those: it stays for a later try.</summary>
    Failed,
}

/// <summary>What a board answered to one submission, or that it could not be reached (no status).</summary>
public readonly record struct BoardAnswer(OutboxEntry Entry, Outcome Outcome, int? Status, string Text);

/// <summary>
/// Reading a board's answers as what they claim to be and no more: at most <see cref="MostBytes"/> bytes, within
/// <see cref="LongestRead"/>, as UTF-8, whatever else the network between hands back (a captive portal's page, a
/// proxy's error, an endless or garbled body).
/// </summary>
public static class BoardAnswers
{
    public const int MostBytes = 64 * 1024;
    public static readonly TimeSpan LongestRead = TimeSpan.FromSeconds(10);

    /// <summary>The longest wait a board may ask for with Retry-After; a longer one is taken as this.</summary>
    public static readonly TimeSpan LongestRetryAfter = TimeSpan.FromHours(1);

    /// <summary>The answer's body as text, read within the bounds.</summary>
    /// <exception cref="InvalidDataException">The body is longer than <paramref name="most"/> bytes (<see cref="MostBytes"/> unless told).</exception>
    /// <exception cref="OperationCanceledException">It took longer than <see cref="LongestRead"/>, or <paramref name="cancel"/> fired.</exception>
    public static async Task<string> Read(HttpResponseMessage response, CancellationToken cancel, int most = MostBytes)
    {
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        bounded.CancelAfter(LongestRead);
        await using var body = await response.Content.ReadAsStreamAsync(bounded.Token);
        var buffer = new byte[most + 1];
        int length = 0, read;
        while (length < buffer.Length && (read = await body.ReadAsync(buffer.AsMemory(length), bounded.Token)) > 0) length += read;
        if (length > most) throw new InvalidDataException($"the answer is longer than {most} bytes");
        return new System.Text.UTF8Encoding(false, false).GetString(buffer, 0, length);
    }

    /// <summary>Whether the answer says it is JSON of <paramref name="mediaType"/> in UTF-8 (no charset named is UTF-8).</summary>
    public static bool Is(HttpResponseMessage response, string mediaType)
    {
        var type = response.Content.Headers.ContentType;
        return type != null && string.Equals(type.MediaType, mediaType, StringComparison.OrdinalIgnoreCase)
            && (type.CharSet == null || string.Equals(type.CharSet.Trim('"'), "utf-8", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>How long the board asked to be left alone, at most <see cref="LongestRetryAfter"/>; null when it did not say.</summary>
    public static TimeSpan? RetryAfter(HttpResponseMessage response, DateTimeOffset now)
    {
        var after = response.Headers.RetryAfter;
        TimeSpan? wait = after?.Delta ?? (after?.Date is { } date ? date - now : null);
        if (wait == null) return null;
        return wait < TimeSpan.Zero ? TimeSpan.Zero : wait > LongestRetryAfter ? LongestRetryAfter : wait;
    }

    /// <summary>What an acceptance answer names a submission by: the SHA-256 of its body, in lower-case hex.</summary>
    public static string Digest(byte[] body) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body));

    /// <summary>
    /// Taken only on a 200 JSON answer whose "accepted" names this body; refused only on the board's own problem
    /// answer to the request (a 4xx but 408 and 429, as problem JSON); anything else failed.
    /// </summary>
    public static Outcome Judge(HttpResponseMessage response, string text, byte[] body)
    {
        int status = (int)response.StatusCode;
        if (status == (int)HttpStatusCode.OK && Is(response, "application/json"))
            return Field(text, "accepted") == Digest(body) ? Outcome.Taken : Outcome.Failed;
        if (status is >= 400 and < 500 and not (int)HttpStatusCode.RequestTimeout and not (int)HttpStatusCode.TooManyRequests
            && Is(response, "application/problem+json") && Field(text, "detail") != null)
            return Outcome.Refused;
        return Outcome.Failed;
    }

    /// <summary>A text field of a JSON object, or null when the text is not one or has no such field.</summary>
    public static string? Field(string text, string name)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(text);
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && document.RootElement.TryGetProperty(name, out var value) && value.ValueKind == System.Text.Json.JsonValueKind.String
                ? value.GetString() : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { return null; }
    }
}

/// <summary>
/// Submissions to an online board, kept in the player's own database until the board has answered them: one that
/// could not be sent (no network, the board down or busy) stays and is tried again later, each time after a longer
/// wait, across runs of the game, so a score is never lost on the way.
/// </summary>
public sealed class BoardOutbox
{
    /// <summary>The first wait after a failed try; each further failure doubles it, up to <see cref="LongestWait"/>.</summary>
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan LongestWait = TimeSpan.FromHours(6);

    private readonly StoreDatabase _database;

    public BoardOutbox(StoreDatabase database)
    {
        _database = database;
        _database.Use("prepare the outbox", c => c.Run("""
            CREATE TABLE IF NOT EXISTS outbox (id INTEGER PRIMARY KEY, board TEXT NOT NULL, body BLOB NOT NULL,
                attempts INTEGER NOT NULL DEFAULT 0, next_try INTEGER NOT NULL);
            """));
    }

    /// <summary>Keeps a submission for <paramref name="board"/>, due at once.</summary>
    public long Add(string board, byte[] body, DateTimeOffset now) => _database.Use("keep a submission in the outbox", c =>
    {
        using var insert = c.Prepare("INSERT INTO outbox (board, body, next_try) VALUES ($b, $body, $t) RETURNING id;");
        return (long)insert.Bind("$b", board).Bind("$body", body).Bind("$t", now.ToUnixTimeMilliseconds()).Scalar()!;
    });

    /// <summary>Every submission still waiting, due or not, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> Waiting() => Read(null);

    /// <summary>When the submission due first is to be tried, or null when none is waiting.</summary>
    public DateTimeOffset? NextTry() => _database.Use("read the outbox", c =>
    {
        return c.Scalar("SELECT min(next_try) FROM outbox;") is long t ? DateTimeOffset.FromUnixTimeMilliseconds(t) : (DateTimeOffset?)null;
    });

    /// <summary>The submissions whose time to try has come, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> Due(DateTimeOffset now) => Read(now);

    /// <summary>The board answered: the submission leaves the outbox, taken or refused.</summary>
    public void Answered(long id) => _database.Use("take a submission out of the outbox", c =>
    {
        using var delete = c.Prepare("DELETE FROM outbox WHERE id = $id;");
        return delete.Bind("$id", id).Run();
    });

    /// <summary>The board could not be reached: the submission waits longer before its next try.</summary>
    public void Failed(OutboxEntry entry, DateTimeOffset now, TimeSpan? retryAfter = null)
    {
        var wait = TimeSpan.FromTicks(Math.Min(LongestWait.Ticks, FirstWait.Ticks << Math.Min(entry.Attempts, 20)));
        if (retryAfter > wait) wait = retryAfter.Value;
        _database.Use("put off a submission in the outbox", c =>
        {
            using var update = c.Prepare("UPDATE outbox SET attempts = attempts + 1, next_try = $t WHERE id = $id;");
            return update.Bind("$id", entry.Id).Bind("$t", (now + wait).ToUnixTimeMilliseconds()).Run();
        });
    }

    /// <summary>
    /// Sends every due submission to the board at <paramref name="server"/>, signed with <paramref name="key"/>.
    /// A submission leaves the outbox on the board's own answer to it, taken or refused (a refusal would be
    /// refused again); one that met no board, a board error, a board asking to wait, or an answer that is not the
    /// board's (a portal's page, a garbled, endless or late body), stays for a later try.
    /// </summary>
    public async Task<IReadOnlyList<BoardAnswer>> Deliver(HttpClient http, Uri server, BoardKey key, DateTimeOffset now, CancellationToken cancel = default)
    {
        var answers = new List<BoardAnswer>();
        foreach (var entry in Due(now))
        {
            try
            {
                var ticket = await Ticket(http, server, entry.Board, cancel);
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, Board.Scores(entry.Board)))
                {
                    Content = new ByteArrayContent(entry.Body),
                };
                request.Content.Headers.ContentType = new("application/json");
                request.Headers.Add(Board.KeyHeader, key.PublicKey);
                // The signature covers the ticket with the body: the body goes to this board, once.
                request.Headers.Add(Board.SignatureHeader, key.Sign(Board.Signed(ticket, entry.Body)));
                if (ticket != null) request.Headers.Add(Board.TicketHeader, ticket);
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
                var text = await BoardAnswers.Read(response, cancel);
                var outcome = BoardAnswers.Judge(response, text, entry.Body);
                if (outcome == Outcome.Failed) Failed(entry, now, BoardAnswers.RetryAfter(response, now));
                else Answered(entry.Id);
                answers.Add(new BoardAnswer(entry, outcome, (int)response.StatusCode, text));
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidDataException && !cancel.IsCancellationRequested)
            {
                Failed(entry, now);
                answers.Add(new BoardAnswer(entry, Outcome.Failed, null, e.Message));
            }
        }
        return answers;
    }

    /// <summary>
    /// A fresh run ticket from the board for this try, or null from a board older than tickets (it has no such
    /// address), which takes a submission without one.
    /// </summary>
    /// <exception cref="InvalidDataException">What answered is not a board giving a ticket.</exception>
    private static async Task<string?> Ticket(HttpClient http, Uri server, string board, CancellationToken cancel)
    {
        using var response = await http.PostAsync(new Uri(server, Board.Tickets(board)), null, cancel);
        var text = await BoardAnswers.Read(response, cancel);
        // (a board that has no board of that name says so again to the submission itself)
        if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.MethodNotAllowed) return null;
        if (response.StatusCode == HttpStatusCode.OK && BoardAnswers.Is(response, "application/json")
            && BoardAnswers.Field(text, "ticket") is { Length: > 0 and < 512 } ticket && ticket.All(c => c is > ' ' and < (char)127))
            return ticket;
        throw new InvalidDataException($"the board gave no ticket ({(int)response.StatusCode})");
    }

    private IReadOnlyList<OutboxEntry> Read(DateTimeOffset? due) => _database.Use("read the outbox", c =>
    {
        using var r = c.Prepare("SELECT id, board, body, attempts, next_try FROM outbox WHERE $t IS NULL OR next_try <= $t ORDER BY id;");
        r.Bind("$t", due?.ToUnixTimeMilliseconds());
        var list = new List<OutboxEntry>();
        while (r.Step())
            list.Add(new OutboxEntry(r.Int64(0), r.Text(1), r.Blob(2), r.Int32(3), DateTimeOffset.FromUnixTimeMilliseconds(r.Int64(4))));
        return list;
    });
}
