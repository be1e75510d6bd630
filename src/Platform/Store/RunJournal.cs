using System.Text.Json;
using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Platform;

/// <summary>
/// One build of the scene as it was played, as the journal keeps it: the run as a board replays it, with the
/// frames it has run so far and the score it started from and (once over) ended on.
/// </summary>
public sealed record JournalRun(long Id, RecordedRun Run, long Frames, int StartScore, int? EndScore);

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
            c.Run("""
                CREATE TABLE IF NOT EXISTS runs (id INTEGER PRIMARY KEY, level INTEGER, seed INTEGER NOT NULL,
                    stored TEXT NOT NULL, input TEXT NOT NULL DEFAULT '', frames INTEGER NOT NULL DEFAULT 0,
                    start_score INTEGER NOT NULL, end_score INTEGER, sent_at INTEGER, controls TEXT);
                """);
            // a journal made before runs carried the player's key bindings
            int changed = 0;
            if ((long)c.Scalar("SELECT count(*) FROM pragma_table_info('runs') WHERE name = 'controls';")! == 0)
                changed += c.Run("ALTER TABLE runs ADD COLUMN controls TEXT;");
            // a journal made before runs could be on a shared level
            if ((long)c.Scalar("SELECT count(*) FROM pragma_table_info('runs') WHERE name = 'shared';")! == 0)
                changed += c.Run("ALTER TABLE runs ADD COLUMN shared TEXT;");
            return changed;
        });
    }

    /// <summary>A run starting now; its input follows with <see cref="Save"/>.</summary>
    public long Begin(int? level, int seed, IReadOnlyDictionary<string, object> stored, int startScore, string? controls = null, string? shared = null) => _database.Use("start a run in the journal", c =>
    {
        using var insert = c.Prepare("INSERT INTO runs (level, seed, stored, start_score, controls, shared) VALUES ($l, $s, $v, $score, $c, $sh) RETURNING id;");
        insert.Bind("$c", controls).Bind("$sh", shared).Bind("$l", level).Bind("$s", seed).Bind("$v", WriteStored(stored)).Bind("$score", startScore);
        return (long)insert.Scalar()!;
    });

    /// <summary>The run's input so far; <paramref name="endScore"/> once it is over.</summary>
    public void Save(long id, string input, long frames, int? endScore) => _database.Use("keep a run's input in the journal", c =>
    {
        using var update = c.Prepare("UPDATE runs SET input = $i, frames = $f, end_score = $e WHERE id = $id;");
        return update.Bind("$id", id).Bind("$i", input).Bind("$f", frames).Bind("$e", endScore).Run();
    });

    /// <summary>
    /// The score was sent in frame <paramref name="frame"/> of run <paramref name="id"/>: the runs before it are done
    /// with. Both go in together or not at all: runs dropped without the mark would leave the sent score's start to
    /// be shown again with the next one.
    /// </summary>
    public void MarkSent(long id, long frame)
    {
        const string what = "mark a sent score in the journal";
        _database.Transaction(what, () => _database.Use(what, c =>
        {
            using var delete = c.Prepare("DELETE FROM runs WHERE id < $id;");
            using var mark = c.Prepare("UPDATE runs SET sent_at = $f WHERE id = $id;");
            return delete.Bind("$id", id).Run() + mark.Bind("$id", id).Bind("$f", frame).Run();
        }));
    }

    /// <summary>Drops all but the newest <paramref name="count"/> runs.</summary>
    public void KeepNewest(int count) => _database.Use("trim the run journal", c =>
    {
        using var delete = c.Prepare("DELETE FROM runs WHERE id NOT IN (SELECT id FROM runs ORDER BY id DESC LIMIT $n);");
        return delete.Bind("$n", count).Run();
    });

    /// <summary>Every run kept, oldest first.</summary>
    public IReadOnlyList<JournalRun> Runs() => _database.Use("read the run journal", c =>
    {
        using var r = c.Prepare("SELECT id, level, seed, stored, input, frames, start_score, end_score, sent_at, controls, shared FROM runs ORDER BY id;");
        var list = new List<JournalRun>();
        while (r.Step())
            list.Add(new JournalRun(r.Int64(0),
                new RecordedRun(r.NullableInt32(1), r.Int32(2), ReadStored(r.Text(3)), r.Text(4), r.NullableInt64(8)) { Controls = r.NullableText(9), Shared = r.NullableText(10) },
                r.Int64(5), r.Int32(6), r.NullableInt32(7)));
        return list;
    });

    /// <summary>
    /// The stored values in the form a submission carries them (a JSON object by key, whole numbers and text),
    /// written here by hand: every game keeps its runs from its start, and the JSON library would be loaded for this
    /// one object into every start, at a megabyte of resident memory. It is read back only when a run is sent or
    /// watched.
    /// </summary>
    private static string WriteStored(IReadOnlyDictionary<string, object> stored)
    {
        var text = new System.Text.StringBuilder("{");
        foreach (var (key, value) in stored.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (text.Length > 1) text.Append(',');
            Quote(text, key);
            text.Append(':');
            if (value is int i) text.Append(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            else Quote(text, value.ToString() ?? "");
        }
        return text.Append('}').ToString();
    }

    private static void Quote(System.Text.StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            if (c is '"' or '\\') text.Append('\\').Append(c);
            // Controls go escaped, and so do the halves of a pair: a lone half then reads back refused, as a board refuses it.
            else if (c < ' ' || char.IsSurrogate(c)) text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        text.Append('"');
    }

    // The journal reads back only what it wrote, in the form a submission carries.
    private static Dictionary<string, object> ReadStored(string json)
    {
        using var document = JsonDocument.Parse(json);
        return ScoreSubmission.ReadStored(document.RootElement, "the run journal");
    }
}
