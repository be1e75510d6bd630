using System.Collections.Concurrent;
using System.Text.Json;
using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Platform;

/// <summary>
/// A board on a server that replays every score before it counts it. A score sent here goes, with the runs that
/// earned it, into the outbox in the player's database and a copy onto this computer's board; a worker of its own
/// delivers the outbox and fetches the top of the board, so that the game's frames never wait on the network. What
/// the worker hears reaches the log on the game's thread, through <see cref="Update"/>.
/// </summary>
public sealed class OnlineLeaderboard : ILeaderboard, IDisposable
{
    private readonly LocalLeaderboard _local;
    private readonly BoardOutbox _outbox;
    private readonly BoardKey _key;
    private readonly Uri _server;
    private readonly string _contentVersion;
    private readonly Func<IReadOnlyList<JournalRun>> _runs;
    private readonly HttpClient _http;
    private readonly Func<DateTimeOffset> _clock;
    private readonly ConcurrentQueue<string> _notes = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private readonly object _gate = new();

    private enum Reach { Asking, Reached, Unreachable }
    private Reach _reach = Reach.Asking;
    private string? _topBoard;
    private IReadOnlyList<LeaderboardEntry> _top = [];
    private string? _wanted;
    private long _changes;
    // Why the board refused the last score it answered, until it takes one: the player may need to act on it.
    private string? _refusal;

    /// <param name="runs">Cuts the runs that earned the score being sent (see <see cref="RunRecorder.CutForSend"/>).</param>
    public OnlineLeaderboard(LocalLeaderboard local, BoardOutbox outbox, BoardKey key, Uri server, string contentVersion,
        Func<IReadOnlyList<JournalRun>> runs, HttpMessageHandler? handler = null, Func<DateTimeOffset>? clock = null)
    {
        _local = local;
        _outbox = outbox;
        _key = key;
        _server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        _contentVersion = contentVersion;
        _runs = runs;
        _http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.Timeout = TimeSpan.FromSeconds(10);
        // The outbox's times are the calendar's: a wait must hold across runs of the game.
#pragma warning disable RS0030
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
#pragma warning restore RS0030
        // Whatever an earlier run of the game left in the outbox is due to go now.
        _worker = Task.Run(() => Work(_stop.Token));
    }

    /// <summary>The board's address as the player reads it.</summary>
    public string Server => _server.Authority;

    public string Player
    {
        get => _local.Player;
        set => _local.Player = value;
    }

    public bool IsSignedIn => true;

    public void SignIn(Action<bool>? done = null) => done?.Invoke(true);

    /// <summary>
    /// Puts the score, with the runs that earned it, in the outbox and a copy on this computer's board; the worker
    /// sends it. <paramref name="done"/> hears false when the score cannot go to the board at all: no run earned
    /// it here, or its runs are longer or larger than a board takes (the copy on this computer is kept all the same).
    /// </summary>
    public void SubmitScore(string board, long score, Action<bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(board);
        var runs = Pick(_runs());
        // A level's own board (a shared level's, the day's) takes the run on that level alone, which starts
        // from nothing: what the runs before it earned belongs to the game's board.
        if (runs.Count > 1 && (SharedLevels.LevelOfBoard(board) != null || SharedLevels.DayOfBoard(board) != null)) runs = [runs[^1]];
        _local.SubmitScore(board, score, RunRecorder.ToWatch(runs), ok =>
        {
            if (!ok) Note($"the score {score} could not be kept on this computer's board");
        });
        long frames = runs.Sum(r => r.Frames);
        if (runs.Count == 0)
        {
            Note($"the score {score} was not sent to the board at {Server}: no run of this game earned it (runs are kept from the first start with a board)");
            done?.Invoke(false);
            return;
        }
        if (frames > Board.MaxFrames)
        {
            Note($"the score {score} was not sent to the board at {Server}: the runs that earned it last {frames} frames, more than the {Board.MaxFrames} a board replays");
            done?.Invoke(false);
            return;
        }
        var body = Body(Player, score, _contentVersion, runs);
        if (body.Length > Board.MaxBodyBytes)
        {
            Note($"the score {score} was not sent to the board at {Server}: the input of the runs that earned it takes {body.Length} bytes, more than the {Board.MaxBodyBytes} a board takes");
            done?.Invoke(false);
            return;
        }
        _outbox.Add(board, body, _clock());
        _wake.Release();
        done?.Invoke(true);
    }

    /// <summary>
    /// The runs a submission carries: every run since the last send, less those that neither started with that
    /// send nor changed the score (the menus between two levels, a level left at once), since what a board replays
    /// costs it time and a run that earns nothing proves nothing. The last run always goes: it ends on the score.
    /// </summary>
    public static IReadOnlyList<JournalRun> Pick(IReadOnlyList<JournalRun> runs) =>
        runs.Where((r, i) => i == runs.Count - 1 || r.Run.SentAt != null || r.EndScore != r.StartScore).ToList();

    /// <summary>A submission's body: the name, the score, the content version and each run as a board replays it.</summary>
    public static byte[] Body(string name, long score, string contentVersion, IReadOnlyList<JournalRun> runs) =>
        new ScoreSubmission(name, score, contentVersion, runs.Select(r => r.Run).ToList()).ToJson();

    /// <summary>The board's top as last fetched while the board answers; this computer's board otherwise.</summary>
    public IReadOnlyList<LeaderboardEntry> Top(string board, int count)
    {
        lock (_gate)
            if (_reach == Reach.Reached && _topBoard == board) return _top.Take(count).ToList();
        return _local.Top(board, count);
    }

    public string? Notice
    {
        get
        {
            lock (_gate)
            {
                var source = _reach switch
                {
                    Reach.Reached => $"The best scores on the board at {Server}.",
                    Reach.Unreachable => $"The board at {Server} cannot be reached: these are the scores kept on this computer.",
                    _ => $"Asking the board at {Server}; meanwhile, the scores kept on this computer.",
                };
                return _refusal == null ? source : $"{source} It refused the last score sent: {_refusal}.";
            }
        }
    }

    private void SetRefusal(string? reason)
    {
        lock (_gate) _refusal = reason;
        Interlocked.Increment(ref _changes);
    }

    public long Changes => Interlocked.Read(ref _changes);

    public void RequestTop(string board, int count)
    {
        Volatile.Write(ref _wanted, board);
        _wake.Release();
    }

    public void Update(DiagnosticLog log)
    {
        while (_notes.TryDequeue(out var line)) log.Write(line);
    }

    private void Note(string line) => _notes.Enqueue(line);

    private async Task Work(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (Interlocked.Exchange(ref _wanted, null) is { } board) await FetchTop(board, stop);
                foreach (var answer in await _outbox.Deliver(_http, _server, _key, _clock(), stop))
                {
                    var what = $"the score sent to the board at {Server} ({answer.Entry.Body.Length} bytes, try {answer.Entry.Attempts + 1})";
                    if (answer.Status == null)
                    {
                        SetReach(Reach.Unreachable);
                        Note($"{what} did not reach it ({Printable.Escape(answer.Text)}); it stays in the outbox for a later try");
                    }
                    else if (answer.Outcome == Outcome.Taken)
                    {
                        Note($"{what} was replayed and taken");
                        SetRefusal(null);
                        await FetchTop(answer.Entry.Board, stop);
                    }
                    else if (answer.Outcome == Outcome.Failed)
                        Note($"{what} was not taken ({answer.Status}: {Detail(answer.Text)}); it stays in the outbox for a later try");
                    else
                    {
                        Note($"{what} was refused by the board ({answer.Status}: {Detail(answer.Text)})");
                        SetRefusal(Detail(answer.Text));
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception e) when (e is StoreException or ObjectDisposedException)
            {
                Note($"the outbox could not be read or written: {e.Message}");
            }
            // Whatever a board or the network hands back, the worker goes on: without it no score leaves again.
            catch (Exception e)
            {
                Note($"the board's worker met a fault ({e.GetType().Name}: {Printable.Escape(e.Message)}); it goes on");
            }
            if (_stopping) break;
            try { await _wake.WaitAsync(NextWait(), stop); }
            catch (OperationCanceledException) { break; }
        }
    }

    /// <summary>Until the next submission is due, at most five minutes (a wake-up comes sooner for anything new).</summary>
    private TimeSpan NextWait()
    {
        var longest = TimeSpan.FromMinutes(5);
        try
        {
            if (_outbox.NextTry() is not { } next) return longest;
            var wait = next - _clock();
            return wait < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : wait > longest ? longest : wait;
        }
        catch (Exception e) when (e is StoreException or ObjectDisposedException) { return longest; }
    }

    private async Task FetchTop(string board, CancellationToken stop)
    {
        try
        {
            using var response = await _http.GetAsync(new Uri(_server, Board.Top(board, 10)), HttpCompletionOption.ResponseHeadersRead, stop);
            var text = await BoardAnswers.Read(response, stop);
            if (!response.IsSuccessStatusCode || !BoardAnswers.Is(response, "application/json"))
            {
                Note($"the board at {Server} did not give its top ({(int)response.StatusCode}: {Detail(text)})");
                SetReach(Reach.Unreachable);
                return;
            }
            var entries = new List<LeaderboardEntry>();
            using (var document = JsonDocument.Parse(text))
                foreach (var e in document.RootElement.EnumerateArray())
                {
                    // a score that is not a whole number in 64 bits, or a name that is not text, is not the board's
                    if (!e.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out var points)
                        || !e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                        throw new InvalidDataException("the top holds an entry that is not a name and a whole score");
                    entries.Add(new LeaderboardEntry(name.GetString() ?? "", points,
                        e.TryGetProperty("at", out var at) && at.ValueKind == JsonValueKind.String && at.TryGetDateTimeOffset(out var when) ? when : default,
                        // the board's number for the run that earned it, where it keeps one
                        e.TryGetProperty("run", out var run) && run.ValueKind == JsonValueKind.Number && run.TryGetInt64(out var id) ? id : null,
                        Online: true));
                }
            lock (_gate)
            {
                _top = entries;
                _topBoard = board;
            }
            SetReach(Reach.Reached);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or InvalidOperationException
                                      or KeyNotFoundException or InvalidDataException or IOException && !stop.IsCancellationRequested)
        {
            Note($"the board at {Server} cannot be reached: {e.Message}");
            SetReach(Reach.Unreachable);
        }
    }

    private void SetReach(Reach reach)
    {
        lock (_gate) _reach = reach;
        Interlocked.Increment(ref _changes);
    }

    /// <summary>The reason in a problem answer, or the start of whatever else came back.</summary>
    private static string Detail(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String)
                return Printable.Escape(d.GetString()!);
        }
        catch (JsonException) { }
        return Printable.Escape(text.Length > 120 ? text[..120] + "…" : text);
    }

    private volatile bool _stopping;

    /// <summary>
    /// Stops the worker after one last round, so that a score sent just before the game closes still has a moment
    /// to go (what does not make it stays in the outbox for the next start); a board that keeps it waiting longer
    /// than that is hung up on.
    /// </summary>
    /// <summary>
    /// The file of run <paramref name="id"/> of <paramref name="board"/>, fetched from the board off the game's
    /// thread; the task fails with <see cref="InvalidDataException"/> saying why when the board does not give it.
    /// </summary>
    public Task<string> DownloadRun(string board, long id) => Task.Run(async () =>
    {
        try
        {
            using var response = await _http.GetAsync(new Uri(_server, Board.Run(board, id)), HttpCompletionOption.ResponseHeadersRead, _stop.Token);
            var text = await BoardAnswers.Read(response, _stop.Token, RunFile.MaxBytes);
            if (!response.IsSuccessStatusCode)
                throw new InvalidDataException($"the board at {Server} did not give it ({(int)response.StatusCode}: {Detail(text)})");
            return text;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            throw new InvalidDataException($"the board at {Server} cannot be reached ({e.Message})", e);
        }
    });

    /// <summary>
    /// The file of the board's best run on <paramref name="level"/>, fetched off the game's thread; null when the
    /// board keeps none there. The task fails with <see cref="InvalidDataException"/> saying why the board did not answer.
    /// </summary>
    public Task<string?> LevelBestRun(string board, int level) => Task.Run(async () =>
    {
        string text;
        try
        {
            using var response = await _http.GetAsync(new Uri(_server, Board.LevelTop(board, level, 1)), HttpCompletionOption.ResponseHeadersRead, _stop.Token);
            text = await BoardAnswers.Read(response, _stop.Token);
            if (!response.IsSuccessStatusCode)
                throw new InvalidDataException($"the board at {Server} did not give its best on level {level} ({(int)response.StatusCode}: {Detail(text)})");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            throw new InvalidDataException($"the board at {Server} cannot be reached ({e.Message})", e);
        }
        long? id;
        try
        {
            using var document = JsonDocument.Parse(text);
            id = document.RootElement.ValueKind == JsonValueKind.Array && document.RootElement.GetArrayLength() > 0
                && document.RootElement[0].TryGetProperty("run", out var run) && run.ValueKind == JsonValueKind.Number && run.TryGetInt64(out var n) ? n : null;
        }
        catch (JsonException e) { throw new InvalidDataException($"the board at {Server} gave its best on level {level} in a form that does not read", e); }
        return id is long found ? await DownloadRun(board, found) : null;
    });

    public void Dispose()
    {
        _stopping = true;
        _wake.Release();
        try
        {
            if (!_worker.Wait(TimeSpan.FromSeconds(3)))
            {
                _stop.Cancel();
                _worker.Wait(TimeSpan.FromSeconds(2));
            }
        }
        catch (AggregateException) { }
        _http.Dispose();
        _stop.Dispose();
    }
}
