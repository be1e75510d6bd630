using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Platform;

/// <summary>
/// Shared levels through the board named in the settings: sharing a level signed with the player's key, the lists,
/// the downloads (into the data folder's <see cref="FolderName"/>, each file under its name and checked against
/// it) and the level of the day. Without a board, only the level of the day: picked by the date alone from the
/// game's own levels, the same on every computer that day. Every call runs on a worker and never throws out of
/// its task but a <see cref="LevelSharingException"/> with a reason to show.
/// </summary>
public sealed class BoardLevels : ILevelSharing, IDisposable
{
    public const string FolderName = "shared-levels";

    private readonly string _folder;
    private readonly BoardKey? _key;
    private readonly Uri? _server;
    private readonly Lazy<IReadOnlyList<int>> _official;
    // The game without a board makes one of these on every start: nothing it runs then may name the network
    // library's types in a constructed form (a Lazy of the client would load the library, about a megabyte).
    private readonly HttpMessageHandler? _handler;
    private readonly Lock _httpLock = new();
    private HttpClient? _http;
    private readonly Func<DateTimeOffset> _clock;
    private LevelOfTheDay? _day;

    /// <summary>Without a board: only the level of the day, picked by the date from <paramref name="official"/>.</summary>
    /// <param name="dataFolder">The player's data folder; the downloads go into its <see cref="FolderName"/>.</param>
    /// <param name="official">The numbers of the game's own levels, which a day without the board picks from.</param>
    // Nothing of the network library is in this one's parameters: a caller's call to it loads only what it names.
    public BoardLevels(string dataFolder, Func<IReadOnlyList<int>> official, Func<DateTimeOffset>? clock = null)
    {
        _folder = Path.Combine(dataFolder, FolderName);
        // Read when a day is first picked without the board, on a worker, not while the game starts.
        _official = new Lazy<IReadOnlyList<int>>(official);
        // The level of the day follows the calendar.
#pragma warning disable RS0030
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
#pragma warning restore RS0030
    }

    /// <summary>Through the board at <paramref name="server"/>, with the player's <paramref name="key"/> signing what is shared.</summary>
    public BoardLevels(string dataFolder, Func<IReadOnlyList<int>> official, BoardKey? key, Uri? server,
        HttpMessageHandler? handler = null, Func<DateTimeOffset>? clock = null) : this(dataFolder, official, clock)
    {
        _key = key;
        _server = server == null ? null : server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        _handler = handler;
    }

    // Made on the first request: a game without a board never loads the network library for it.
    private HttpClient Http
    {
        get
        {
            lock (_httpLock)
                return _http ??= new HttpClient(_handler ?? new HttpClientHandler(), disposeHandler: _handler == null)
                {
                    // A proof on the board plays the level through first: sharing waits longer than a list.
                    Timeout = TimeSpan.FromSeconds(120),
                };
        }
    }

    public bool HasBoard => _server != null;

    private string Where => _server?.Authority ?? "";

    public Task<IReadOnlyList<SharedLevelInfo>> List(bool mostPlayed, int count) => Ask(async cancel =>
    {
        var text = await Get(SharedLevels.List(mostPlayed ? SharedLevels.MostPlayed : SharedLevels.Newest, count), cancel);
        using var document = Json(text);
        if (document.RootElement.ValueKind != JsonValueKind.Array) throw Unreadable();
        var list = new List<SharedLevelInfo>();
        foreach (var e in document.RootElement.EnumerateArray())
        {
            var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (!SharedLevels.IsName(name)) throw Unreadable();
            var title = e.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? SharedLevels.CleanTitle(t.GetString()!) : "";
            long plays = e.TryGetProperty("plays", out var p) && p.TryGetInt64(out var v) ? v : 0;
            var at = e.TryGetProperty("at", out var a) && a.TryGetDateTimeOffset(out var when) ? when : default;
            string? best = null;
            long score = 0;
            if (e.TryGetProperty("best", out var b) && b.ValueKind == JsonValueKind.Object
                && b.TryGetProperty("name", out var who) && who.ValueKind == JsonValueKind.String && b.TryGetProperty("score", out var s) && s.TryGetInt64(out score))
                best = Printable.Escape(who.GetString()!);
            list.Add(new SharedLevelInfo(name, title.Length > 0 ? title : SharedLevels.TitleOf("", name), plays, at, best, score));
        }
        return (IReadOnlyList<SharedLevelInfo>)list;
    });

    public Task<string> Download(string name) => Ask(async cancel =>
    {
        if (!SharedLevels.IsName(name)) throw new LevelSharingException($"\"{Printable.Escape(name)}\" is not a shared level's name");
        if (Downloaded(name) is { } kept) return kept;
        using var response = await Send(new HttpRequestMessage(HttpMethod.Get, new Uri(Server, SharedLevels.Level(name))), cancel);
        var bytes = await Body(response, SharedLevels.MaxBytes, cancel);
        if (!response.IsSuccessStatusCode) throw Refused(response, bytes);
        // The name is the digest of the file: a file that does not match it is not that level, whoever sent it.
        if (SharedLevels.NameOf(bytes) != name) throw new LevelSharingException($"the board at {Where} sent a file that is not the level it was asked for");
        FileLimits.WriteReplacing(PathOf(name), scratch => File.WriteAllBytes(scratch, bytes));
        return Encoding.UTF8.GetString(bytes);
    });

    public Task<string> Share(string title, string level) => Ask(async cancel =>
    {
        var bytes = Encoding.UTF8.GetBytes(SharedLevels.File(title, level));
        if (bytes.Length > SharedLevels.MaxBytes) throw new LevelSharingException($"the level takes {bytes.Length} bytes; a shared level takes at most {SharedLevels.MaxBytes}");
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Server, SharedLevels.Route.TrimStart('/'))) { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
        request.Headers.Add(Board.KeyHeader, _key!.PublicKey);
        request.Headers.Add(Board.SignatureHeader, _key.Sign(bytes));
        using var response = await Send(request, cancel);
        var answer = await Body(response, 64 * 1024, cancel);
        if (!response.IsSuccessStatusCode) throw Refused(response, answer);
        using var document = Json(Encoding.UTF8.GetString(answer));
        var name = document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("name", out var n)
            && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        // The board names the level by the digest of what was sent: any other name is not this level's.
        if (name != SharedLevels.NameOf(bytes)) throw Unreadable();
        // What was shared is the player's to play at once, as everybody else downloads it.
        FileLimits.WriteReplacing(PathOf(name), scratch => File.WriteAllBytes(scratch, bytes));
        return name;
    });

    public Task<LevelOfTheDay> Today()
    {
        var today = DateOnly.FromDateTime(_clock().UtcDateTime);
        if (_server == null) return Task.Run(() => ByDate(today, null));
        // The board's pick for a day never changes: asked once, it serves every return to the opening panel that day.
        if (Volatile.Read(ref _day) is { Day: var known } day && known == today) return Task.FromResult(day);
        return Task.Run(async () =>
        {
            try
            {
                using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                var text = await Get(SharedLevels.Day(today), cancel.Token);
                using var document = Json(text);
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("seed", out var s) || !s.TryGetInt32(out var seed)) throw Unreadable();
                int? level = root.TryGetProperty("level", out var l) && l.TryGetInt32(out var number) ? number : null;
                string? shared = root.TryGetProperty("shared", out var sh) && sh.ValueKind == JsonValueKind.String && SharedLevels.IsName(sh.GetString()) ? sh.GetString() : null;
                string? title = root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? SharedLevels.CleanTitle(t.GetString()!) : null;
                if (shared != null) await Download(shared);
                var picked = new LevelOfTheDay(today, level, shared, title, seed, SharedLevels.DayBoard(today));
                Volatile.Write(ref _day, picked);
                return picked;
            }
            catch (Exception e) when (e is LevelSharingException or OperationCanceledException)
            {
                // The board is away: the day's pick from the game's own levels, as a game without a board makes it.
                return ByDate(today, $"the board did not answer ({e.Message}); today's level is picked from the game's own levels");
            }
        });
    }

    /// <summary>The level of a day picked by the date alone from the game's own levels.</summary>
    public LevelOfTheDay ByDate(DateOnly day, string? note)
    {
        var pick = SharedLevels.Pick(day, _official.Value, []);
        return new LevelOfTheDay(day, pick.Level, null, null, pick.Seed, pick.Board, note);
    }

    public string? Downloaded(string name) => Downloaded(Path.GetDirectoryName(_folder)!, name);

    /// <summary>A shared level downloaded into <paramref name="dataFolder"/>, when its file is there and is that level.</summary>
    public static string? Downloaded(string dataFolder, string name)
    {
        if (!SharedLevels.IsName(name)) return null;
        try
        {
            var bytes = FileLimits.ReadBytes(Path.Combine(dataFolder, FolderName, name + ".txt"), SharedLevels.MaxBytes);
            return SharedLevels.NameOf(bytes) == name ? Encoding.UTF8.GetString(bytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FileRefusedException) { return null; }
    }

    private string PathOf(string name) => Path.Combine(_folder, name + ".txt");

    private Uri Server => _server ?? throw new LevelSharingException("no board is set: shared levels come through a board (board_server in settings.ini)");

    /// <summary>Runs a request on a worker, within its time, every failure turned into a reason.</summary>
    private Task<T> Ask<T>(Func<CancellationToken, Task<T>> request) => Task.Run(async () =>
    {
        _ = Server;
        try { return await request(CancellationToken.None); }
        catch (LevelSharingException) { throw; }
        catch (HttpRequestException e) { throw new LevelSharingException($"the board at {Where} could not be reached ({e.Message})"); }
        catch (OperationCanceledException) { throw new LevelSharingException($"the board at {Where} did not answer in time"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FileRefusedException)
        {
            throw new LevelSharingException($"the level could not be kept in the data folder ({e.Message})");
        }
    });

    private async Task<string> Get(string path, CancellationToken cancel)
    {
        using var response = await Send(new HttpRequestMessage(HttpMethod.Get, new Uri(Server, path)), cancel);
        var bytes = await Body(response, 1 << 20, cancel);
        if (!response.IsSuccessStatusCode) throw Refused(response, bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    private async Task<HttpResponseMessage> Send(HttpRequestMessage request, CancellationToken cancel)
    {
        using (request) return await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
    }

    /// <summary>The body of an answer, up to <paramref name="limit"/> bytes: anything longer is not the board's.</summary>
    private async Task<byte[]> Body(HttpResponseMessage response, int limit, CancellationToken cancel)
    {
        using var stream = await response.Content.ReadAsStreamAsync(cancel);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > limit) throw new LevelSharingException($"the board at {Where} answered with more than {limit} bytes");
        }
        return buffer.ToArray();
    }

    /// <summary>A refusal's reason: the board's own, from its problem answer, or its status.</summary>
    private LevelSharingException Refused(HttpResponseMessage response, byte[] body)
    {
        string? detail = null;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String)
                detail = d.GetString();
        }
        catch (JsonException) { }
        var status = ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
        return new LevelSharingException(detail != null ? Printable.Escape(detail) : $"the board at {Where} answered {status}");
    }

    private JsonDocument Json(string text)
    {
        try { return JsonDocument.Parse(text); }
        catch (JsonException) { throw Unreadable(); }
    }

    private LevelSharingException Unreadable() => new($"the board at {Where} gave an answer that cannot be read");

    public void Dispose()
    {
        lock (_httpLock) _http?.Dispose();
    }
}
