using System.Security.Cryptography;
using Paintrail.Protocol;

namespace Paintrail.Server;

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
    /// <param name="ticket">The run ticket the submission came with, which the signature covers with the body; null for none.</param>
    public static Submission Read(ReadOnlySpan<byte> body, string? key, string? signature, BoardOptions options, string? ticket = null)
    {
        var keyId = CheckSignature(Board.Signed(ticket, body), key, signature);
        ScoreSubmission sent;
        try { sent = ScoreSubmission.Parse(body, options.MaxRuns); }
        catch (SubmissionFormatException e) { throw Refusal.Bad(e.Message); }
        CheckLength(sent.Runs, options.MaxSubmissionFrames);
        return new Submission(sent.Name, sent.Score, sent.ContentVersion, sent.Runs, keyId);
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

    /// <summary>The key's id (a digest of its public part) once the body is shown to be signed by it; a 401 refusal otherwise.</summary>
    public static string CheckSignature(ReadOnlySpan<byte> body, string? key, string? signature)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(signature))
            throw new Refusal(StatusCodes.Status401Unauthorized, "The submission is not signed", $"the {Board.KeyHeader} and {Board.SignatureHeader} headers are required");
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
}
