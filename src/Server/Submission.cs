using System.Security.Cryptography;
using System.Text.Json;

namespace Paintrail.Server;

/// <summary>
/// One run as the game recorded it: where it started, with what chances and stored values, and what the player did.
/// <paramref name="SentAt"/>, for a run in which the score was sent before this one was earned, is the number of
/// frames that had run when it was sent: the score starts again there, as the game's send starts it.
/// </summary>
public sealed record RecordedRun(int? Level, int Seed, IReadOnlyDictionary<string, object> Stored, string Input, long? SentAt = null)
{
    /// <summary>The player's key bindings where they differ from the defaults, as the lines of a keys file; null for none.</summary>
    public string? Controls { get; init; }
}

/// <summary>A score sent to a board, with the runs that earned it, signed by the player's key.</summary>
public sealed record Submission(string Name, long Score, string ContentVersion, IReadOnlyList<RecordedRun> Runs, string KeyId);

/// <summary>A submission that cannot be taken: its status and the reason the player is told.</summary>
public sealed class Refusal(int status, string title, string reason) : Exception(reason)
{
    public int Status { get; } = status;
    public string Title { get; } = title;
    public string Reason { get; } = reason;

    public static Refusal Bad(string reason) => new(StatusCodes.Status400BadRequest, "The submission cannot be read", reason);
    public static Refusal Unverified(string reason) => new(StatusCodes.Status422UnprocessableEntity, "The score was not earned by its runs", reason);
}

/// <summary>Reads a submission's body, checks its signature and its fields, and refuses anything else.</summary>
public static class SubmissionReader
{
    public const string KeyHeader = "Board-Key";
    public const string SignatureHeader = "Board-Signature";

    /// <param name="ticket">The run ticket the submission came with, which the signature covers with the body; null for none.</param>
    public static Submission Read(ReadOnlySpan<byte> body, string? key, string? signature, BoardOptions options, string? ticket = null)
    {
        var keyId = CheckSignature(Tickets.Signed(ticket, body), key, signature);
        JsonDocument document;
        try { document = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 }); }
        // bytes that are not UTF-8 are refused here too
        catch (JsonException) { throw Refusal.Bad("the body is not well-formed JSON in UTF-8"); }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Refusal.Bad("the body is not a JSON object");
            var name = PlayerName.Check(String(root, "name"), out var problem) ?? throw Refusal.Bad(problem);
            var score = Number(root, "score");
            if (score < 0) throw Refusal.Bad("the score is negative");
            var version = String(root, "contentVersion");
            if (!root.TryGetProperty("runs", out var runs) || runs.ValueKind != JsonValueKind.Array)
                throw Refusal.Bad("\"runs\" is missing or not a list");
            if (runs.GetArrayLength() == 0) throw Refusal.Bad("the submission carries no run");
            if (runs.GetArrayLength() > options.MaxRuns) throw Refusal.Bad($"a submission carries at most {options.MaxRuns} runs");
            var list = new List<RecordedRun>();
            foreach (var run in runs.EnumerateArray()) list.Add(Run(run, list.Count + 1));
            CheckLength(list, options.MaxSubmissionFrames);
            return new Submission(name, score, version, list, keyId);
        }
    }

    /// <summary>
    /// Every frame sent is replayed, so the runs of one submission may last so long together and no longer. A run
    /// whose input cannot be read counts nothing here; the replay refuses it with its reason.
    /// </summary>
    private static void CheckLength(IReadOnlyList<RecordedRun> runs, int maxFrames)
    {
        long frames = runs.Sum(Replay.FramesOf);
        if (frames > maxFrames)
            throw new Refusal(StatusCodes.Status413PayloadTooLarge, "The submission is too long",
                $"the runs last {frames} frames together; a submission carries at most {maxFrames}");
    }

    /// <summary>The key's id (a digest of its public part) once the body is shown to be signed by it.</summary>
    private static string CheckSignature(ReadOnlySpan<byte> body, string? key, string? signature)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(signature))
            throw new Refusal(StatusCodes.Status401Unauthorized, "The submission is not signed", $"the {KeyHeader} and {SignatureHeader} headers are required");
        byte[] publicKey, signed;
        try
        {
            publicKey = Convert.FromBase64String(key);
            signed = Convert.FromBase64String(signature);
        }
        catch (FormatException) { throw Unsigned("the key or the signature is not base64"); }
        using var ecdsa = ECDsa.Create();
        try { ecdsa.ImportSubjectPublicKeyInfo(publicKey, out _); }
        catch (CryptographicException) { throw Unsigned("the key is not an EC public key"); }
        if (ecdsa.KeySize != 256) throw Unsigned("the key is not a P-256 key");
        if (!ecdsa.VerifyData(body, signed, HashAlgorithmName.SHA256)) throw Unsigned("the signature does not match the body and its ticket");
        return KeyId(publicKey);
    }

    public static string KeyId(byte[] publicKey) => Convert.ToHexStringLower(SHA256.HashData(publicKey));

    /// <summary>
    /// What a key header is counted under by the per-key limit: the key it decodes to, so that spaces or line
    /// breaks inside the base64 (which decoding skips) do not make a new key. Headers that do not decode share one
    /// count; their submissions are refused anyway.
    /// </summary>
    public static string KeyPartition(string header)
    {
        var bytes = new byte[header.Length * 3 / 4 + 3];
        return Convert.TryFromBase64String(header, bytes, out int length) ? KeyId(bytes[..length]) : "unreadable";
    }

    private static Refusal Unsigned(string reason) => new(StatusCodes.Status401Unauthorized, "The submission is not signed", reason);

    private static RecordedRun Run(JsonElement run, int index)
    {
        if (run.ValueKind != JsonValueKind.Object) throw Refusal.Bad($"run {index} is not an object");
        int? level = null;
        if (run.TryGetProperty("level", out var l) && l.ValueKind != JsonValueKind.Null)
            level = l.TryGetInt32(out var n) && n > 0 ? n : throw Refusal.Bad($"run {index}: the level is not a level number");
        if (!run.TryGetProperty("seed", out var s) || !s.TryGetInt32(out var seed)) throw Refusal.Bad($"run {index}: the seed is missing or not a 32-bit number");
        var stored = new Dictionary<string, object>(StringComparer.Ordinal);
        if (run.TryGetProperty("stored", out var values) && values.ValueKind != JsonValueKind.Null)
        {
            if (values.ValueKind != JsonValueKind.Object) throw Refusal.Bad($"run {index}: the stored values are not an object");
            foreach (var value in values.EnumerateObject())
                stored[value.Name] = value.Value.ValueKind switch
                {
                    JsonValueKind.Number when value.Value.TryGetInt32(out var i) => i,
                    JsonValueKind.String => Text(value.Value, $"run {index}'s stored value \"{value.Name}\""),
                    _ => throw Refusal.Bad($"run {index}: the stored value \"{value.Name}\" is neither a 32-bit number nor text"),
                };
        }
        if (!run.TryGetProperty("input", out var input) || input.ValueKind != JsonValueKind.String)
            throw Refusal.Bad($"run {index}: the recorded input is missing");
        long? sentAt = null;
        if (run.TryGetProperty("sentAt", out var sent) && sent.ValueKind != JsonValueKind.Null)
            sentAt = sent.TryGetInt64(out var at) && at >= 0 ? at : throw Refusal.Bad($"run {index}: sentAt is not a frame count");
        string? controls = null;
        if (run.TryGetProperty("controls", out var keys) && keys.ValueKind != JsonValueKind.Null)
            controls = keys.ValueKind == JsonValueKind.String ? Text(keys, $"run {index}'s controls") : throw Refusal.Bad($"run {index}: the controls are not text");
        return new RecordedRun(level, seed, stored, Text(input, $"run {index}'s input"), sentAt) { Controls = controls };
    }

    private static string String(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Text(v, $"\"{name}\"") : throw Refusal.Bad($"\"{name}\" is missing or not text");

    /// <summary>A JSON string's text; bytes that are not UTF-8, or an escaped lone surrogate (<c>"\ud800"</c>), are not text and are refused.</summary>
    private static string Text(JsonElement value, string what)
    {
        try { return value.GetString()!; }
        catch (InvalidOperationException) { throw Refusal.Bad($"{what} is not well-formed text (bytes that are not UTF-8, or a lone surrogate)"); }
    }

    private static long Number(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) throw Refusal.Bad($"\"{name}\" is missing or not a number");
        // A board keeps the game's 64-bit scores; anything wider, or with a fraction, is not one.
        return v.TryGetInt64(out var n) ? n : throw Refusal.Bad($"\"{name}\" is not a whole number that fits in 64 bits");
    }
}
