using System.Text.Json;

namespace Paintrail.Engine;

/// <summary>
/// One build of the scene as it was played: the level it opened on (none for the opening panel or the level
/// select), the seed its chances were drawn from, the stored values it was built on, and the input that followed.
/// <paramref name="SentAt"/>, when the score was sent during it, is the number of frames that had run when it was
/// started again (the frame of the press included).
/// </summary>
public sealed record JournalRun(long Id, int? Level, int Seed, IReadOnlyDictionary<string, object> Stored, string Input, long Frames,
    int StartScore, int? EndScore, long? SentAt)
{
    /// <summary>The player's key bindings where they differ from the defaults, as keys.ini lines; null for none.</summary>
    public string? Controls { get; init; }
}

/// <summary>
/// The runs played since the score was last sent, kept in the player's database so that a board can be shown
/// how the next score was earned, whatever happened in between (the game closed and started again). A send keeps
/// only the run it happened in, marked with its frame: the next score is earned from that frame on.
/// </summary>
public sealed class RunJournal
{
    private readonly StoreDatabase _database;

    public RunJournal(StoreDatabase database)
    {
        _database = database;
        _database.Use("prepare the run journal", c =>
        {
            StoreDatabase.Exec(c, """
                CREATE TABLE IF NOT EXISTS runs (id INTEGER PRIMARY KEY, level INTEGER, seed INTEGER NOT NULL,
                    stored TEXT NOT NULL, input TEXT NOT NULL DEFAULT '', frames INTEGER NOT NULL DEFAULT 0,
                    start_score INTEGER NOT NULL, end_score INTEGER, sent_at INTEGER, controls TEXT);
                """);
            // a journal made before runs carried the player's key bindings
            if ((long)StoreDatabase.Scalar(c, "SELECT count(*) FROM pragma_table_info('runs') WHERE name = 'controls';")! > 0) return 0;
            return StoreDatabase.Exec(c, "ALTER TABLE runs ADD COLUMN controls TEXT;");
        });
    }

    /// <summary>A run starting now; its input follows with <see cref="Save"/>.</summary>
    public long Begin(int? level, int seed, IReadOnlyDictionary<string, object> stored, int startScore, string? controls = null) => _database.Use("start a run in the journal", c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO runs (level, seed, stored, start_score, controls) VALUES ($l, $s, $v, $score, $c) RETURNING id;";
        cmd.Parameters.AddWithValue("$c", controls is { } text ? text : DBNull.Value);
        cmd.Parameters.AddWithValue("$l", level is int l ? l : DBNull.Value);
        cmd.Parameters.AddWithValue("$s", seed);
        cmd.Parameters.AddWithValue("$v", WriteStored(stored));
        cmd.Parameters.AddWithValue("$score", startScore);
        return (long)cmd.ExecuteScalar()!;
    });

    /// <summary>The run's input so far; <paramref name="endScore"/> once it is over.</summary>
    public void Save(long id, string input, long frames, int? endScore) => _database.Use("keep a run's input in the journal", c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE runs SET input = $i, frames = $f, end_score = $e WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$i", input);
        cmd.Parameters.AddWithValue("$f", frames);
        cmd.Parameters.AddWithValue("$e", endScore is int e ? e : DBNull.Value);
        return cmd.ExecuteNonQuery();
    });

    /// <summary>The score was sent in frame <paramref name="frame"/> of run <paramref name="id"/>: the runs before it are done with.</summary>
    public void MarkSent(long id, long frame) => _database.Use("mark a sent score in the journal", c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DELETE FROM runs WHERE id < $id; UPDATE runs SET sent_at = $f WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$f", frame);
        return cmd.ExecuteNonQuery();
    });

    /// <summary>Every run kept, oldest first.</summary>
    public IReadOnlyList<JournalRun> Runs() => _database.Use("read the run journal", c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, level, seed, stored, input, frames, start_score, end_score, sent_at, controls FROM runs ORDER BY id;";
        using var r = cmd.ExecuteReader();
        var list = new List<JournalRun>();
        while (r.Read())
            list.Add(new JournalRun(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt32(1), r.GetInt32(2), ReadStored(r.GetString(3)),
                r.GetString(4), r.GetInt64(5), r.GetInt32(6), r.IsDBNull(7) ? null : r.GetInt32(7), r.IsDBNull(8) ? null : r.GetInt64(8))
            {
                Controls = r.IsDBNull(9) ? null : r.GetString(9),
            });
        return list;
    });

    private static string WriteStored(IReadOnlyDictionary<string, object> stored)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) WriteStored(w, stored);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Stored values as a JSON object: whole numbers and text.</summary>
    public static void WriteStored(Utf8JsonWriter w, IReadOnlyDictionary<string, object> stored)
    {
        w.WriteStartObject();
        foreach (var (key, value) in stored.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (value is int i) w.WriteNumber(key, i);
            else w.WriteString(key, value.ToString());
        }
        w.WriteEndObject();
    }

    private static Dictionary<string, object> ReadStored(string json)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(json);
        foreach (var p in document.RootElement.EnumerateObject())
            values[p.Name] = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32() : p.Value.GetString() ?? "";
        return values;
    }
}
