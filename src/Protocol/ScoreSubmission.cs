using System.Text.Json;

namespace Paintrail.Protocol;

/// <summary>
/// One run as the game recorded it: where it started, with what chances and stored values, and what the player did.
/// <paramref name="SentAt"/>, for a run in which the score was sent before this one was earned, is the number of
/// frames that had run when it was sent: the score starts again there, as the game's send starts it.
/// </summary>
public sealed record RecordedRun(int? Level, int Seed, IReadOnlyDictionary<string, object> Stored, string Input, long? SentAt = null)
{
    /// <summary>The player's key bindings where they differ from the defaults, as the lines of a keys file; null for none.</summary>
    public string? Controls { get; init; }

    /// <summary>The shared level the run was played on (its name), in place of an official <see cref="Level"/>; null for none.</summary>
    public string? Shared { get; init; }
}

/// <summary>A submission's body that a board cannot read, with the reason in words for its sender.</summary>
public sealed class SubmissionFormatException(string reason) : Exception(reason);

/// <summary>
/// A score as it goes to a board, in the body the player's key signs: the name, the score, the content version it
/// was earned on and each run that earned it, as the board replays it.
/// </summary>
public sealed record ScoreSubmission(string Name, long Score, string ContentVersion, IReadOnlyList<RecordedRun> Runs)
{
    /// <summary>The body as it is sent and signed.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", Name);
            w.WriteNumber("score", Score);
            w.WriteString("contentVersion", ContentVersion);
            w.WriteStartArray("runs");
            foreach (var run in Runs)
            {
                w.WriteStartObject();
                if (run.Level is int level) w.WriteNumber("level", level);
                else w.WriteNull("level");
                w.WriteNumber("seed", run.Seed);
                w.WritePropertyName("stored");
                WriteStored(w, run.Stored);
                w.WriteString("input", run.Input);
                if (run.Controls != null) w.WriteString("controls", run.Controls);
                if (run.Shared != null) w.WriteString("shared", run.Shared);
                if (run.SentAt is long sent) w.WriteNumber("sentAt", sent);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a body, refusing (with <see cref="SubmissionFormatException"/>) anything but a well-formed submission
    /// of at most <paramref name="maxRuns"/> runs under a name <see cref="PlayerName"/> takes, as that name keeps it.
    /// </summary>
    public static ScoreSubmission Parse(ReadOnlySpan<byte> body, int maxRuns)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 }); }
        // bytes that are not UTF-8 are refused here too
        catch (JsonException) { throw Bad("the body is not well-formed JSON in UTF-8"); }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("the body is not a JSON object");
            var name = PlayerName.Check(String(root, "name"), out var problem) ?? throw Bad(problem!);
            var score = Number(root, "score");
            if (score < 0) throw Bad("the score is negative");
            var version = String(root, "contentVersion");
            if (!root.TryGetProperty("runs", out var runs) || runs.ValueKind != JsonValueKind.Array)
                throw Bad("\"runs\" is missing or not a list");
            if (runs.GetArrayLength() == 0) throw Bad("the submission carries no run");
            if (runs.GetArrayLength() > maxRuns) throw Bad($"a submission carries at most {maxRuns} runs");
            var list = new List<RecordedRun>();
            foreach (var run in runs.EnumerateArray()) list.Add(Run(run, list.Count + 1));
            return new ScoreSubmission(name, score, version, list);
        }
    }

    /// <summary>Stored values as a JSON object, by key: whole numbers and text.</summary>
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

    /// <summary>Stored values read back: each a 32-bit number or text; <paramref name="where"/> starts a refusal's reason.</summary>
    public static Dictionary<string, object> ReadStored(JsonElement values, string where)
    {
        if (values.ValueKind != JsonValueKind.Object) throw Bad($"{where}: the stored values are not an object");
        var stored = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var value in values.EnumerateObject())
            stored[value.Name] = value.Value.ValueKind switch
            {
                JsonValueKind.Number when value.Value.TryGetInt32(out var i) => i,
                JsonValueKind.String => Text(value.Value, $"{where}'s stored value \"{value.Name}\""),
                _ => throw Bad($"{where}: the stored value \"{value.Name}\" is neither a 32-bit number nor text"),
            };
        return stored;
    }

    private static RecordedRun Run(JsonElement run, int index)
    {
        if (run.ValueKind != JsonValueKind.Object) throw Bad($"run {index} is not an object");
        int? level = null;
        if (run.TryGetProperty("level", out var l) && l.ValueKind != JsonValueKind.Null)
            level = l.TryGetInt32(out var n) && n > 0 ? n : throw Bad($"run {index}: the level is not a level number");
        if (!run.TryGetProperty("seed", out var s) || !s.TryGetInt32(out var seed)) throw Bad($"run {index}: the seed is missing or not a 32-bit number");
        var stored = run.TryGetProperty("stored", out var values) && values.ValueKind != JsonValueKind.Null
            ? ReadStored(values, $"run {index}")
            : new Dictionary<string, object>(StringComparer.Ordinal);
        if (!run.TryGetProperty("input", out var input) || input.ValueKind != JsonValueKind.String)
            throw Bad($"run {index}: the recorded input is missing");
        long? sentAt = null;
        if (run.TryGetProperty("sentAt", out var sent) && sent.ValueKind != JsonValueKind.Null)
            sentAt = sent.TryGetInt64(out var at) && at >= 0 ? at : throw Bad($"run {index}: sentAt is not a frame count");
        string? controls = null;
        if (run.TryGetProperty("controls", out var keys) && keys.ValueKind != JsonValueKind.Null)
            controls = keys.ValueKind == JsonValueKind.String ? Text(keys, $"run {index}'s controls") : throw Bad($"run {index}: the controls are not text");
        string? shared = null;
        if (run.TryGetProperty("shared", out var name) && name.ValueKind != JsonValueKind.Null)
            shared = name.ValueKind == JsonValueKind.String && Text(name, $"run {index}'s shared level") is var named && SharedLevels.IsName(named) ? named
                : throw Bad($"run {index}: \"shared\" is not a shared level's name");
        if (shared != null && level != null) throw Bad($"run {index} names both a level and a shared level");
        return new RecordedRun(level, seed, stored, Text(input, $"run {index}'s input"), sentAt) { Controls = controls, Shared = shared };
    }

    private static string String(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Text(v, $"\"{name}\"") : throw Bad($"\"{name}\" is missing or not text");

    /// <summary>A JSON string's text; bytes that are not UTF-8, or an escaped lone surrogate (<c>"\ud800"</c>), are not text and are refused.</summary>
    private static string Text(JsonElement value, string what)
    {
        try { return value.GetString()!; }
        catch (InvalidOperationException) { throw Bad($"{what} is not well-formed text (bytes that are not UTF-8, or a lone surrogate)"); }
    }

    private static long Number(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) throw Bad($"\"{name}\" is missing or not a number");
        // A board keeps the game's 64-bit scores; anything wider, or with a fraction, is not one.
        return v.TryGetInt64(out var n) ? n : throw Bad($"\"{name}\" is not a whole number that fits in 64 bits");
    }

    private static SubmissionFormatException Bad(string reason) => new(reason);
}
