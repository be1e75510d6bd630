using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Paintrail.Protocol;

namespace Paintrail.Server;

/// <summary>
/// Run tickets: before it sends a score the game asks the board for one (a nonce, the board and the time, signed
/// with a secret the board keeps in its database, so that every process on it knows its tickets), and signs the
/// ticket together with the body. A ticket is used up by the score it brought in, so a body seen once cannot be
/// posted again, and it names its board, so it cannot be posted to another. A ticket is good for
/// <see cref="BoardOptions.TicketDays"/> days: a score may wait in a game's outbox while the board is down.
/// </summary>
public sealed class Tickets(byte[] secret, BoardOptions options)
{
    public const string Header = Board.TicketHeader;
    private const string Version = "t1";

    /// <summary>A new ticket for <paramref name="board"/>, issued now.</summary>
    public string Issue(string board, DateTimeOffset now)
    {
        var body = string.Join('.', Version, Convert.ToBase64String(Encoding.UTF8.GetBytes(board)).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
            now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        return body + "." + Mac(body);
    }

    /// <summary>The ticket's nonce when it is this board's, for <paramref name="board"/> and still good; otherwise a refusal.</summary>
    public string Check(string ticket, string board, DateTimeOffset now)
    {
        var parts = ticket.Split('.');
        if (parts.Length != 5 || parts[0] != Version) throw Unticketed("the ticket is not one of this board's");
        var body = string.Join('.', parts[..4]);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Mac(body)), Encoding.ASCII.GetBytes(parts[4])))
            throw Unticketed("the ticket is not one of this board's");
        string named;
        try { named = Encoding.UTF8.GetString(Convert.FromBase64String(parts[1].Replace('-', '+').Replace('_', '/').PadRight((parts[1].Length + 3) / 4 * 4, '='))); }
        catch (FormatException) { throw Unticketed("the ticket is not one of this board's"); }
        if (named != board) throw Unticketed("the ticket was issued for another board");
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var issued)) throw Unticketed("the ticket is not one of this board's");
        var age = now - DateTimeOffset.FromUnixTimeMilliseconds(issued);
        if (age > TimeSpan.FromDays(options.TicketDays) || age < -TimeSpan.FromMinutes(5))
            throw Unticketed($"the ticket is older than {options.TicketDays} days; ask for a new one");
        return parts[3];
    }

    private string Mac(string body) => Convert.ToHexStringLower(HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(body)));

    private static Refusal Unticketed(string reason) => new(StatusCodes.Status401Unauthorized, "The ticket does not hold", reason);
}
