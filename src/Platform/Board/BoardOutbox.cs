using System.Net;
using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Platform;

/// <summary>One submission waiting in the outbox.</summary>
public sealed record OutboxEntry(long Id, string Board, byte[] Body, int Attempts, DateTimeOffset NextTry);

/// <summary>What a board answered to one submission, or that it could not be reached.</summary>
public readonly record struct BoardAnswer(OutboxEntry Entry, int? Status, string Text)
{
    /// <summary>The board asked for the submission again later (an error of its own, too busy, too slow): it stays in the outbox.</summary>
    public bool PutOff => IsPutOff(Status);

    /// <summary>Whether an answer with <paramref name="status"/> puts the submission off rather than answering it.</summary>
    public static bool IsPutOff(int? status) => status is >= 500 or (int)HttpStatusCode.TooManyRequests or (int)HttpStatusCode.RequestTimeout;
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
    /// A submission the board answers leaves the outbox whether it was taken or refused (a refusal would be refused
    /// again); one that met no board, a board error, or a board asking to wait, stays for a later try.
    /// </summary>
    public async Task<IReadOnlyList<BoardAnswer>> Deliver(HttpClient http, Uri server, BoardKey key, DateTimeOffset now, CancellationToken cancel = default)
    {
        var answers = new List<BoardAnswer>();
        foreach (var entry in Due(now))
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, Board.Scores(entry.Board)))
            {
                Content = new ByteArrayContent(entry.Body),
            };
            request.Content.Headers.ContentType = new("application/json");
            request.Headers.Add(Board.KeyHeader, key.PublicKey);
            request.Headers.Add(Board.SignatureHeader, key.Sign(entry.Body));
            try
            {
                using var response = await http.SendAsync(request, cancel);
                var text = await response.Content.ReadAsStringAsync(cancel);
                int status = (int)response.StatusCode;
                if (BoardAnswer.IsPutOff(status))
                    Failed(entry, now, response.Headers.RetryAfter?.Delta);
                else
                    Answered(entry.Id);
                answers.Add(new BoardAnswer(entry, status, text));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
            {
                Failed(entry, now);
                answers.Add(new BoardAnswer(entry, null, e.Message));
            }
        }
        return answers;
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
