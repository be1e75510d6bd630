using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Paintrail.Protocol;

namespace Paintrail.Server;

/// <summary>A place on a board; <paramref name="Run"/> is the run that ended on the score, where it was kept.</summary>
public sealed record BoardEntry(int Rank, string Name, long Score, DateTimeOffset At, long? Run = null);

/// <summary>
/// An accepted run as the board keeps it: who played it, on which board, the score it ended on, and when it was
/// taken; and the level it played (<paramref name="Played"/>), as the board's replay found it, which the run
/// itself names only when it was opened on one.
/// </summary>
public sealed record KeptRun(long Id, string Board, string Name, long Score, DateTimeOffset At, string ContentVersion, RecordedRun Run, int? Played = null);

/// <summary>A player's best on one level (or, as level 0, their board score) of a board, with the run that earned it.</summary>
public sealed record LevelBest(int Level, long Score, DateTimeOffset At, long? Run);

/// <summary>A shared level as the list shows it: its name, title, when it was shared and the scores its board took.</summary>
public sealed record SharedLevelEntry(string Name, string Title, DateTimeOffset At, long Plays);

/// <summary>Why a key may not post under a name: its status and the reason the player is told.</summary>
public sealed record NameRefusal(int Status, string Reason, string? Title = null);

/// <summary>
/// The boards in a database: who owns each name, each player's best score on each board, and every submission
/// with its outcome, so that a refusal's reason is kept. Every statement takes its values as parameters. The
/// statements are the same on SQLite and PostgreSQL; only opening a connection and the schema's steps differ.
/// </summary>
public abstract class BoardStore
{
    /// <summary>
    /// Each step moves the schema one version on, written for each database; a database is brought up to date when
    /// the server starts. Both databases hold the same tables, so that a version means the same in either.
    /// </summary>
    protected static readonly (string Sqlite, string Postgres)[] Migrations =
    [
        (
            """
            CREATE TABLE players (name_key TEXT PRIMARY KEY, name TEXT NOT NULL, key_id TEXT NOT NULL, since INTEGER NOT NULL);
            CREATE TABLE scores (board TEXT NOT NULL, name_key TEXT NOT NULL, score INTEGER NOT NULL, at INTEGER NOT NULL,
                PRIMARY KEY (board, name_key));
            CREATE INDEX scores_rank ON scores (board, score DESC, at);
            CREATE TABLE submissions (id INTEGER PRIMARY KEY AUTOINCREMENT, at INTEGER NOT NULL, board TEXT NOT NULL,
                name TEXT NOT NULL, score INTEGER NOT NULL, content_version TEXT NOT NULL, key_id TEXT NOT NULL,
                accepted INTEGER NOT NULL, reason TEXT);
            """,
            // names compare byte by byte, as SQLite compares them, so that both order a tie alike
            """
            CREATE TABLE players (name_key TEXT COLLATE "C" PRIMARY KEY, name TEXT NOT NULL, key_id TEXT NOT NULL, since BIGINT NOT NULL);
            CREATE TABLE scores (board TEXT COLLATE "C" NOT NULL, name_key TEXT COLLATE "C" NOT NULL, score BIGINT NOT NULL, at BIGINT NOT NULL,
                PRIMARY KEY (board, name_key));
            CREATE INDEX scores_rank ON scores (board, score DESC, at);
            CREATE TABLE submissions (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, at BIGINT NOT NULL, board TEXT NOT NULL,
                name TEXT NOT NULL, score BIGINT NOT NULL, content_version TEXT NOT NULL, key_id TEXT NOT NULL,
                accepted INTEGER NOT NULL, reason TEXT);
            """
        ),
        (
            // The replays waiting for a worker, taken by the server processes that share a PostgreSQL database.
            // A server on SQLite keeps its queue in memory and leaves this table empty.
            """
            CREATE TABLE replays (id INTEGER PRIMARY KEY AUTOINCREMENT, queued INTEGER NOT NULL, content_version TEXT NOT NULL,
                body BLOB NOT NULL, public_key TEXT NOT NULL, signature TEXT NOT NULL, claims INTEGER NOT NULL DEFAULT 0,
                worker TEXT, lease_until INTEGER, done_at INTEGER, reason TEXT);
            CREATE INDEX replays_open ON replays (id) WHERE done_at IS NULL;
            """,
            """
            CREATE TABLE replays (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, queued BIGINT NOT NULL, content_version TEXT NOT NULL,
                body BYTEA NOT NULL, public_key TEXT NOT NULL, signature TEXT NOT NULL, claims INTEGER NOT NULL DEFAULT 0,
                worker TEXT, lease_until BIGINT, done_at BIGINT, reason TEXT);
            CREATE INDEX replays_open ON replays (id) WHERE done_at IS NULL;
            """
        ),
        (
            // Whether a key has a score on the board yet: a new one gets a small share of the replays.
            // A replay's sender, by which the workers are shared out.
            """
            CREATE INDEX players_key ON players (key_id);
            ALTER TABLE replays ADD COLUMN address TEXT NOT NULL DEFAULT '';
            ALTER TABLE replays ADD COLUMN key_id TEXT NOT NULL DEFAULT '';
            ALTER TABLE replays ADD COLUMN known INTEGER NOT NULL DEFAULT 1;
            CREATE INDEX replays_address ON replays (address) WHERE done_at IS NULL;
            """,
            """
            CREATE INDEX players_key ON players (key_id);
            ALTER TABLE replays ADD COLUMN address TEXT NOT NULL DEFAULT '', ADD COLUMN key_id TEXT NOT NULL DEFAULT '',
                ADD COLUMN known INTEGER NOT NULL DEFAULT 1;
            CREATE INDEX replays_address ON replays (address) WHERE done_at IS NULL;
            """
        ),
        (
            // What each name looks like (PlayerName.Look), filled in for older rows when the server starts.
            "ALTER TABLE players ADD COLUMN look TEXT; CREATE INDEX players_look ON players (look);",
            "ALTER TABLE players ADD COLUMN look TEXT; CREATE INDEX players_look ON players (look);"
        ),
        (
            // Places from counts (see Places), and the top read straight from an index in the board's order.
            """
            ALTER TABLE scores ADD COLUMN place TEXT;
            CREATE TABLE places (board TEXT NOT NULL, depth INTEGER NOT NULL, prefix TEXT NOT NULL, n INTEGER NOT NULL,
                PRIMARY KEY (board, depth, prefix));
            DROP INDEX scores_rank;
            CREATE INDEX scores_order ON scores (board, score DESC, at, name_key);
            CREATE INDEX scores_place ON scores (board, place, name_key);
            """,
            """
            ALTER TABLE scores ADD COLUMN place TEXT COLLATE "C";
            CREATE TABLE places (board TEXT COLLATE "C" NOT NULL, depth INTEGER NOT NULL, prefix TEXT COLLATE "C" NOT NULL,
                n BIGINT NOT NULL, PRIMARY KEY (board, depth, prefix));
            DROP INDEX scores_rank;
            CREATE INDEX scores_order ON scores (board, score DESC, at, name_key);
            CREATE INDEX scores_place ON scores (board, place, name_key);
            """
        ),
        (
            // The rate limits' counts, shared by the server processes on PostgreSQL (SharedRateLimits); a server
            // on SQLite counts in its process and leaves this table empty.
            "CREATE TABLE rate_counts (name TEXT NOT NULL, window_start INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (name, window_start));",
            """CREATE TABLE rate_counts (name TEXT COLLATE "C" NOT NULL, window_start BIGINT NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (name, window_start));"""
        ),
        (
            // Run tickets: the board's secret that signs them, the nonces of those used up, and a waiting
            // submission's ticket for the worker that reads it again.
            """
            CREATE TABLE secrets (name TEXT PRIMARY KEY, value BLOB NOT NULL);
            CREATE TABLE used_tickets (nonce TEXT PRIMARY KEY, at INTEGER NOT NULL);
            ALTER TABLE replays ADD COLUMN ticket TEXT;
            """,
            """
            CREATE TABLE secrets (name TEXT COLLATE "C" PRIMARY KEY, value BYTEA NOT NULL);
            CREATE TABLE used_tickets (nonce TEXT COLLATE "C" PRIMARY KEY, at BIGINT NOT NULL);
            ALTER TABLE replays ADD COLUMN ticket TEXT;
            """
        ),
        (
            // Every accepted run, to be watched and downloaded, with the score it ended on; each player's best run
            // on each level (and their best score) of all time and of each week, so that the pages read their
            // tops from an index as the board's top is read; and the run that earned each board score.
            """
            CREATE TABLE runs (id INTEGER PRIMARY KEY AUTOINCREMENT, submission INTEGER NOT NULL, board TEXT NOT NULL,
                name_key TEXT NOT NULL, run_index INTEGER NOT NULL, level INTEGER, seed INTEGER NOT NULL, stored TEXT NOT NULL,
                input TEXT NOT NULL, sent_at INTEGER, controls TEXT, score INTEGER NOT NULL, at INTEGER NOT NULL,
                content_version TEXT NOT NULL);
            CREATE TABLE bests (board TEXT NOT NULL, level INTEGER NOT NULL, since INTEGER NOT NULL, name_key TEXT NOT NULL,
                score INTEGER NOT NULL, at INTEGER NOT NULL, run INTEGER, PRIMARY KEY (board, level, since, name_key));
            CREATE INDEX bests_order ON bests (board, level, since, score DESC, at, name_key);
            CREATE INDEX bests_player ON bests (name_key, board);
            ALTER TABLE scores ADD COLUMN run INTEGER;
            """,
            """
            CREATE TABLE runs (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, submission BIGINT NOT NULL, board TEXT COLLATE "C" NOT NULL,
                name_key TEXT COLLATE "C" NOT NULL, run_index INTEGER NOT NULL, level INTEGER, seed INTEGER NOT NULL, stored TEXT NOT NULL,
                input TEXT NOT NULL, sent_at BIGINT, controls TEXT, score BIGINT NOT NULL, at BIGINT NOT NULL,
                content_version TEXT NOT NULL);
            CREATE TABLE bests (board TEXT COLLATE "C" NOT NULL, level INTEGER NOT NULL, since BIGINT NOT NULL, name_key TEXT COLLATE "C" NOT NULL,
                score BIGINT NOT NULL, at BIGINT NOT NULL, run BIGINT, PRIMARY KEY (board, level, since, name_key));
            CREATE INDEX bests_order ON bests (board, level, since, score DESC, at, name_key);
            CREATE INDEX bests_player ON bests (name_key, board);
            ALTER TABLE scores ADD COLUMN run BIGINT;
            """
        ),
        (
            // Levels shared by players, by the digest of their file, with the key that shared each and the
            // scores their boards have taken; and the shared level a kept run was played on.
            """
            CREATE TABLE levels (name TEXT PRIMARY KEY, title TEXT NOT NULL, body BLOB NOT NULL, key_id TEXT NOT NULL,
                at INTEGER NOT NULL, plays INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX levels_newest ON levels (at DESC, name);
            CREATE INDEX levels_played ON levels (plays DESC, at DESC, name);
            ALTER TABLE runs ADD COLUMN shared TEXT;
            """,
            """
            CREATE TABLE levels (name TEXT COLLATE "C" PRIMARY KEY, title TEXT NOT NULL, body BYTEA NOT NULL, key_id TEXT NOT NULL,
                at BIGINT NOT NULL, plays BIGINT NOT NULL DEFAULT 0);
            CREATE INDEX levels_newest ON levels (at DESC, name);
            CREATE INDEX levels_played ON levels (plays DESC, at DESC, name);
            ALTER TABLE runs ADD COLUMN shared TEXT;
            """
        ),
        (
            // The level each run played, as the board's replay found it: a run started on the opening panel names
            // none of its own, and is filed under the level the player picked. A verdict from the shared queue
            // carries them to the process that files the runs.
            "ALTER TABLE runs ADD COLUMN played INTEGER; ALTER TABLE replays ADD COLUMN played TEXT;",
            "ALTER TABLE runs ADD COLUMN played INTEGER; ALTER TABLE replays ADD COLUMN played TEXT;"
        ),
    ];

    /// <summary>A connection, open.</summary>
    protected abstract DbConnection Open();

    /// <summary>A connection for reads that may lag the writes a little (a read replica's), open.</summary>
    protected virtual DbConnection OpenRead() => Open();

    /// <summary>A transaction that writes: it holds the database's write lock from its start where the database has one.</summary>
    protected virtual DbTransaction BeginWrite(DbConnection c) => c.BeginTransaction();

    /// <summary>Brings the schema up to date inside <paramref name="tx"/>; the caller holds whatever lock keeps this to one process.</summary>
    protected static void Migrate(DbConnection c, DbTransaction tx, Func<(string Sqlite, string Postgres), string> dialect)
    {
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        long version = Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version;");
        for (long v = version; v < Migrations.Length; v++)
        {
            Exec(c, tx, dialect(Migrations[v]));
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v);", ("@v", v + 1));
        }
        // Scores kept before places were counted get theirs.
        if (Scalar(c, tx, "SELECT COUNT(*) FROM (SELECT 1 FROM scores WHERE place IS NULL LIMIT 1) AS unplaced;") > 0) Places.Rebuild(c, tx);
    }

    /// <summary>What locks the rows a read gives until the transaction ends, where the database does not lock whole writes.</summary>
    protected virtual string ForUpdate => "";

    /// <summary>
    /// Takes a verified score: ties the name to the key if nobody has it and it looks like no other key's name,
    /// keeps the player's best, and notes the submission. A refusal, with nothing changed, when the name is not the
    /// key's to use; the caller notes it.
    /// </summary>
    /// <param name="ticket">The nonce of the run ticket the submission came with, used up here; null for none.</param>
    /// <param name="played">The level each run played, by the board's replay of it; null where it was not replayed.</param>
    public NameRefusal? Accept(string board, Submission s, DateTimeOffset at, string? ticket = null, IReadOnlyList<int?>? played = null)
    {
        using var c = Open();
        using var tx = BeginWrite(c);
        if (ticket != null && Exec(c, tx, "INSERT INTO used_tickets (nonce, at) VALUES (@n, @t) ON CONFLICT (nonce) DO NOTHING;",
                ("@n", ticket), ("@t", at.ToUnixTimeMilliseconds())) == 0)
        {
            tx.Rollback();
            return TicketUsed;
        }
        var key = PlayerName.Key(s.Name);
        var look = PlayerName.Look(s.Name);
        long ms = at.ToUnixTimeMilliseconds();
        LockLook(c, tx, look);
        if (NameProblem(c, tx, s.Name, s.KeyId, s.Score) is { } problem)
        {
            tx.Rollback();
            return problem;
        }
        Exec(c, tx, "INSERT INTO players (name_key, name, key_id, since, look) VALUES (@k, @n, @id, @t, @l) ON CONFLICT (name_key) DO NOTHING;",
            ("@k", key), ("@n", s.Name), ("@id", s.KeyId), ("@t", ms), ("@l", look));
        long submission = Note(c, tx, board, s, at, null);
        long? run = KeepRuns(c, tx, board, key, submission, s, ms, played);
        // The player's best stays: a better score moves the player's place, in the counts too.
        var place = Places.Key(s.Score, ms);
        if (Exec(c, tx, "INSERT INTO scores (board, name_key, score, at, place, run) VALUES (@b, @k, @s, @t, @p, @r) ON CONFLICT (board, name_key) DO NOTHING;",
                ("@b", board), ("@k", key), ("@s", s.Score), ("@t", ms), ("@p", place), ("@r", run)) == 1)
            Places.Move(c, tx, board, null, place);
        else
        {
            long best;
            string? was;
            using (var old = Command(c, tx, $"SELECT score, place FROM scores WHERE board = @b AND name_key = @k{ForUpdate};", ("@b", board), ("@k", key)))
            using (var r = old.ExecuteReader())
            {
                r.Read();
                (best, was) = (Long(r, 0), r.IsDBNull(1) ? null : r.GetString(1));
            }
            if (s.Score > best)
            {
                Exec(c, tx, "UPDATE scores SET score = @s, at = @t, place = @p, run = @r WHERE board = @b AND name_key = @k;",
                    ("@s", s.Score), ("@t", ms), ("@p", place), ("@r", run), ("@b", board), ("@k", key));
                Places.Move(c, tx, board, was, place);
            }
        }
        KeepBest(c, tx, board, 0, WeekOf(at), key, s.Score, ms, run);
        tx.Commit();
        return null;
    }

    /// <summary>
    /// Keeps each run of an accepted submission with the score it ended on, and each run on a level as the
    /// player's best there, of all time and of the week, where it beats theirs. A run ends on the score the next
    /// one starts from, and the last on the score sent: the replay has shown both. The running score starts
    /// again with every level, so what a level's run ends on is what that level earned. A run's level is the one
    /// it was opened on, else the one the replay saw it play (picked from the level select); what the run itself
    /// names is kept as it is, for its file to replay. The id of the last run, the one that ends on the
    /// submission's score; null when it carries none.
    /// </summary>
    private static long? KeepRuns(DbConnection c, DbTransaction tx, string board, string key, long submission, Submission s, long ms, IReadOnlyList<int?>? played)
    {
        long? last = null;
        long week = WeekOf(DateTimeOffset.FromUnixTimeMilliseconds(ms));
        for (int i = 0; i < s.Runs.Count; i++)
        {
            var run = s.Runs[i];
            long score = i + 1 < s.Runs.Count ? Replay.StartOf(s.Runs[i + 1]) : s.Score;
            int? on = run.Shared == null ? run.Level ?? (played is { } p && i < p.Count ? p[i] : null) : null;
            using (var cmd = Command(c, tx, """
                INSERT INTO runs (submission, board, name_key, run_index, level, seed, stored, input, sent_at, controls, score, at, content_version, shared, played)
                VALUES (@sub, @b, @k, @i, @l, @seed, @stored, @input, @sent, @controls, @s, @t, @v, @shared, @played) RETURNING id;
                """, ("@sub", submission), ("@b", board), ("@k", key), ("@i", i), ("@l", run.Level), ("@seed", run.Seed), ("@shared", run.Shared), ("@played", on),
                ("@stored", StoredText(run.Stored)), ("@input", run.Input), ("@sent", run.SentAt), ("@controls", run.Controls),
                ("@s", score), ("@t", ms), ("@v", s.ContentVersion)))
                last = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (on is int level)
            {
                KeepBest(c, tx, board, level, 0, key, score, ms, last);
                KeepBest(c, tx, board, level, week, key, score, ms, last);
            }
        }
        return last;
    }

    /// <summary>A player's best on a level (0: the board score) since a moment (0: all time), kept where it beats the one there.</summary>
    private static void KeepBest(DbConnection c, DbTransaction tx, string board, int level, long since, string key, long score, long ms, long? run) =>
        Exec(c, tx, """
            INSERT INTO bests (board, level, since, name_key, score, at, run) VALUES (@b, @l, @since, @k, @s, @t, @r)
            ON CONFLICT (board, level, since, name_key) DO UPDATE SET score = excluded.score, at = excluded.at, run = excluded.run
            WHERE excluded.score > bests.score;
            """, ("@b", board), ("@l", level), ("@since", since), ("@k", key), ("@s", score), ("@t", ms), ("@r", run));

    /// <summary>The start of the week <paramref name="at"/> falls in: Monday, 00:00 UTC, in Unix milliseconds.</summary>
    public static long WeekOf(DateTimeOffset at)
    {
        var day = at.UtcDateTime.Date;
        return new DateTimeOffset(day.AddDays(-(((int)day.DayOfWeek + 6) % 7)), TimeSpan.Zero).ToUnixTimeMilliseconds();
    }

    private static string StoredText(IReadOnlyDictionary<string, object> stored)
    {
        using var buffer = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer)) ScoreSubmission.WriteStored(w, stored);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A kept run, or null when the board has none of that id.</summary>
    public KeptRun? Run(string board, long id)
    {
        using var c = OpenRead();
        using var cmd = Command(c, null, """
            SELECT p.name, r.level, r.seed, r.stored, r.input, r.sent_at, r.controls, r.score, r.at, r.content_version, r.shared, r.played
            FROM runs r JOIN players p ON p.name_key = r.name_key WHERE r.id = @id AND r.board = @b;
            """, ("@id", id), ("@b", board));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        Dictionary<string, object> stored;
        using (var values = System.Text.Json.JsonDocument.Parse(r.GetString(3))) stored = ScoreSubmission.ReadStored(values.RootElement, "a kept run");
        var run = new RecordedRun(r.IsDBNull(1) ? null : (int)Long(r, 1), (int)Long(r, 2), stored, r.GetString(4), r.IsDBNull(5) ? null : Long(r, 5))
        {
            Controls = r.IsDBNull(6) ? null : r.GetString(6),
            Shared = r.IsDBNull(10) ? null : r.GetString(10),
        };
        // A run kept before the board noted what it played counts for the level it was opened on.
        int? played = r.IsDBNull(11) ? run.Level : (int)Long(r, 11);
        return new KeptRun(id, board, r.GetString(0), Long(r, 7), DateTimeOffset.FromUnixTimeMilliseconds(Long(r, 8)), r.GetString(9), run, played);
    }

    /// <summary>
    /// The best <paramref name="count"/> players' bests on a level (0: the board scores of the week) since the week
    /// that starts at <paramref name="since"/> (0: all time), in the board's order.
    /// </summary>
    public IReadOnlyList<BoardEntry> Best(string board, int level, long since, int count)
    {
        using var c = OpenRead();
        using var cmd = Command(c, null, """
            SELECT p.name, b.score, b.at, b.run FROM bests b JOIN players p ON p.name_key = b.name_key
            WHERE b.board = @b AND b.level = @l AND b.since = @since ORDER BY b.score DESC, b.at, b.name_key LIMIT @n;
            """, ("@b", board), ("@l", level), ("@since", since), ("@n", count));
        return Entries(cmd);
    }

    /// <summary>A player's shown name and their best on each level of a board, of all time, by level; null when the name is nobody's.</summary>
    public (string Name, IReadOnlyList<LevelBest> Bests)? Bests(string board, string name)
    {
        using var c = OpenRead();
        var key = PlayerName.Key(name);
        string shown;
        using (var who = Command(c, null, "SELECT name FROM players WHERE name_key = @k;", ("@k", key)))
        {
            if (who.ExecuteScalar() is not string found) return null;
            shown = found;
        }
        using var cmd = Command(c, null, """
            SELECT level, score, at, run FROM bests WHERE name_key = @k AND board = @b AND since = 0 AND level > 0 ORDER BY level;
            """, ("@k", key), ("@b", board));
        using var r = cmd.ExecuteReader();
        var list = new List<LevelBest>();
        while (r.Read())
            list.Add(new LevelBest((int)Long(r, 0), Long(r, 1), DateTimeOffset.FromUnixTimeMilliseconds(Long(r, 2)), r.IsDBNull(3) ? null : Long(r, 3)));
        return (shown, list);
    }

    private static List<BoardEntry> Entries(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<BoardEntry>();
        while (r.Read())
            list.Add(new BoardEntry(list.Count + 1, r.GetString(0), Long(r, 1), DateTimeOffset.FromUnixTimeMilliseconds(Long(r, 2)), r.IsDBNull(3) ? null : Long(r, 3)));
        return list;
    }

    public static readonly NameRefusal TicketUsed = new(StatusCodes.Status409Conflict, "the ticket was used already: this body was posted before", "The ticket was used");

    /// <summary>Whether a run ticket's nonce has brought a score in already.</summary>
    public bool Used(string ticket)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT COUNT(*) FROM used_tickets WHERE nonce = @n;", ("@n", ticket)) > 0;
    }

    /// <summary>The board's secret of that name, made at random the first time any process asks.</summary>
    public byte[] Secret(string name)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO secrets (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING;",
            ("@n", name), ("@v", System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        using var cmd = Command(c, null, "SELECT value FROM secrets WHERE name = @n;", ("@n", name));
        return (byte[])cmd.ExecuteScalar()!;
    }

    /// <summary>Why the key may not post under the name with this score, or null when it may (checked again when it is taken).</summary>
    public NameRefusal? NameProblem(string name, string keyId, long score)
    {
        using var c = Open();
        return NameProblem(c, null, name, keyId, score);
    }

    private static NameRefusal? NameProblem(DbConnection c, DbTransaction? tx, string name, string keyId, long score)
    {
        using (var owner = Command(c, tx, "SELECT key_id FROM players WHERE name_key = @k;", ("@k", PlayerName.Key(name))))
        {
            if (owner.ExecuteScalar() is string holder)
                return holder == keyId ? null : new NameRefusal(StatusCodes.Status409Conflict, "the name belongs to another player's key");
        }
        // Nobody holds the name yet: an empty run does not take it for good.
        if (score <= 0)
            return new NameRefusal(StatusCodes.Status422UnprocessableEntity, "a score of 0 claims no name: a name is claimed by its first accepted score above zero");
        using var alike = Command(c, tx, "SELECT name FROM players WHERE look = @l AND key_id <> @id LIMIT 1;", ("@l", PlayerName.Look(name)), ("@id", keyId));
        return alike.ExecuteScalar() is string other
            ? new NameRefusal(StatusCodes.Status409Conflict, $"the name looks like \"{other}\", which belongs to another player's key")
            : null;
    }

    /// <summary>
    /// Holds back, until the transaction ends, others taking a name of the same look, where the database does not
    /// already let one writer in at a time.
    /// </summary>
    protected virtual void LockLook(DbConnection c, DbTransaction tx, string look) { }

    /// <summary>Works out the look of names kept before looks were: once, when the server starts.</summary>
    protected static void FillLooks(DbConnection c)
    {
        var names = new List<(string Key, string Name)>();
        using (var cmd = Command(c, null, "SELECT name_key, name FROM players WHERE look IS NULL;"))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) names.Add((r.GetString(0), r.GetString(1)));
        foreach (var (key, name) in names)
            Exec(c, null, "UPDATE players SET look = @l WHERE name_key = @k;", ("@l", PlayerName.Look(name)), ("@k", key));
    }

    /// <summary>Whether the key holds a name, which only an accepted score gives it.</summary>
    public bool Known(string keyId)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT COUNT(*) FROM (SELECT 1 FROM players WHERE key_id = @id LIMIT 1) AS owned;", ("@id", keyId)) > 0;
    }

    /// <summary>Keeps a refused submission with its reason.</summary>
    public void Refuse(string board, Submission s, DateTimeOffset at, string reason)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Note(c, tx, board, s, at, reason);
        tx.Commit();
    }

    /// <summary>The submissions of a name, newest first: whether each was taken, and why not.</summary>
    public IReadOnlyList<(long Score, bool Accepted, string? Reason)> Submissions(string name)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT score, accepted, reason FROM submissions WHERE name = @n ORDER BY id DESC;", ("@n", name));
        using var r = cmd.ExecuteReader();
        var list = new List<(long, bool, string?)>();
        while (r.Read()) list.Add((Long(r, 0), Long(r, 1) != 0, r.IsDBNull(2) ? null : r.GetString(2)));
        return list;
    }

    public IReadOnlyList<BoardEntry> Top(string board, int count)
    {
        using var c = OpenRead();
        using var cmd = Command(c, null, """
            SELECT p.name, s.score, s.at, s.run FROM scores s JOIN players p ON p.name_key = s.name_key
            WHERE s.board = @b ORDER BY s.score DESC, s.at, s.name_key LIMIT @n;
            """, ("@b", board), ("@n", count));
        return Entries(cmd);
    }

    /// <summary>
    /// A player's place on a board (ahead of them: higher scores, and equal ones made earlier); null when not on it.
    /// <paramref name="latest"/> reads it where the writes go, to answer a score just taken.
    /// </summary>
    public BoardEntry? Rank(string board, string name, bool latest = false)
    {
        using var c = latest ? Open() : OpenRead();
        var key = PlayerName.Key(name);
        string shown, place;
        long score, at;
        long? run;
        using (var cmd = Command(c, null, """
            SELECT p.name, s.score, s.at, s.place, s.run FROM scores s JOIN players p ON p.name_key = s.name_key
            WHERE s.board = @b AND s.name_key = @k;
            """, ("@b", board), ("@k", key)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return null;
            (shown, score, at, place, run) = (r.GetString(0), Long(r, 1), Long(r, 2), r.GetString(3), r.IsDBNull(4) ? null : Long(r, 4));
        }
        long ahead = Places.Ahead(c, null, board, place, key);
        return new BoardEntry((int)Math.Min(int.MaxValue, ahead + 1), shown, score, DateTimeOffset.FromUnixTimeMilliseconds(at), run);
    }

    /// <summary>Keeps a shared level; false, with nothing changed, when a level of that name is kept already.</summary>
    public bool AddLevel(string name, string title, byte[] file, string keyId, DateTimeOffset at)
    {
        using var c = Open();
        return Exec(c, null, "INSERT INTO levels (name, title, body, key_id, at) VALUES (@n, @t, @b, @k, @a) ON CONFLICT (name) DO NOTHING;",
            ("@n", name), ("@t", title), ("@b", file), ("@k", keyId), ("@a", at.ToUnixTimeMilliseconds())) == 1;
    }

    /// <summary>A shared level's file, or null when no level of that name is kept.</summary>
    public byte[]? LevelFile(string name)
    {
        using var c = OpenRead();
        using var cmd = Command(c, null, "SELECT body FROM levels WHERE name = @n;", ("@n", name));
        return cmd.ExecuteScalar() as byte[];
    }

    /// <summary>The shared levels, the newest or the most played first.</summary>
    public IReadOnlyList<SharedLevelEntry> Levels(bool mostPlayed, int count)
    {
        using var c = OpenRead();
        using var cmd = Command(c, null, $"""
            SELECT name, title, at, plays FROM levels ORDER BY {(mostPlayed ? "plays DESC, at DESC, name" : "at DESC, name")} LIMIT @n;
            """, ("@n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<SharedLevelEntry>();
        while (r.Read()) list.Add(new SharedLevelEntry(r.GetString(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(Long(r, 2)), Long(r, 3)));
        return list;
    }

    /// <summary>The names of the levels shared before <paramref name="at"/>: those a day that began then picks from.</summary>
    public IReadOnlyList<string> LevelsBefore(DateTimeOffset at)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT name FROM levels WHERE at < @a ORDER BY name;", ("@a", at.ToUnixTimeMilliseconds()));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>Counts a score taken on a shared level's board as one play of it.</summary>
    public void Played(string name)
    {
        using var c = Open();
        Exec(c, null, "UPDATE levels SET plays = plays + 1 WHERE name = @n;", ("@n", name));
    }

    /// <summary>Whether the database answers.</summary>
    public bool Healthy()
    {
        try
        {
            using var c = Open();
            return Scalar(c, null, "SELECT COUNT(*) FROM schema_version;") > 0;
        }
        catch (DbException) { return false; }
        catch (TimeoutException) { return false; }
    }

    /// <summary>Notes a submission and its outcome; the note's id.</summary>
    private static long Note(DbConnection c, DbTransaction tx, string board, Submission s, DateTimeOffset at, string? reason)
    {
        using var cmd = Command(c, tx, """
            INSERT INTO submissions (at, board, name, score, content_version, key_id, accepted, reason)
            VALUES (@t, @b, @n, @s, @v, @id, @a, @r) RETURNING id;
            """, ("@t", at.ToUnixTimeMilliseconds()), ("@b", board), ("@n", s.Name), ("@s", s.Score), ("@v", s.ContentVersion),
            ("@id", s.KeyId), ("@a", reason == null ? 1 : 0), ("@r", reason));
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>A statement on <paramref name="c"/> with its values as parameters.</summary>
    internal static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] values)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in values)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] values)
    {
        using var cmd = Command(c, tx, sql, values);
        return cmd.ExecuteNonQuery();
    }

    protected static long Scalar(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] values)
    {
        using var cmd = Command(c, tx, sql, values);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>A whole number, whatever width the database keeps it in.</summary>
    protected static long Long(DbDataReader r, int column) => Convert.ToInt64(r.GetValue(column), CultureInfo.InvariantCulture);
}

/// <summary>The boards in an SQLite file in the server's data folder: one server process.</summary>
public sealed class SqliteBoardStore : BoardStore
{
    private readonly string _connection;

    public SqliteBoardStore(string file)
    {
        _connection = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ToString();
        using var c = Open();
        Exec(c, null, "PRAGMA journal_mode = WAL;");
        using var tx = BeginWrite(c);
        Migrate(c, tx, m => m.Sqlite);
        tx.Commit();
        FillLooks(c);
    }

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(_connection);
        c.Open();
        Exec(c, null, "PRAGMA busy_timeout = 5000;");
        return c;
    }

    protected override DbTransaction BeginWrite(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: false);
}
