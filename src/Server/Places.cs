using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Paintrail.Server;

/// <summary>
/// A player's place on a board without counting everybody ahead. Each score has a place key: its order on the
/// board (a higher score first, then an earlier one) written as 27 hexadecimal digits, 16 for the score and 11 for
/// the time. The <c>places</c> table counts the scores under every prefix of those keys, so that the scores ahead
/// of one are the sum, at each of the 27 depths, of its earlier siblings' counts (at most 15 rows a depth), and the
/// few with the very same key. Reading a place costs the same for ten players as for a million, give or take the
/// depth of the indexes; taking a score changes one count at each depth, for the old key and the new.
/// </summary>
public static class Places
{
    private const int ScoreDigits = 16, TimeDigits = 11;
    public const int Depth = ScoreDigits + TimeDigits;
    private const long LastTime = (1L << (4 * TimeDigits)) - 1;

    /// <summary>The key of a score made at <paramref name="atMs"/>: keys in byte order are places in board order.</summary>
    public static string Key(long score, long atMs) =>
        (long.MaxValue - Math.Max(0, score)).ToString("x16", CultureInfo.InvariantCulture) +
        Math.Clamp(atMs, 0, LastTime).ToString("x11", CultureInfo.InvariantCulture);

    /// <summary>Moves one score from <paramref name="old"/> (null when it is new) to <paramref name="key"/> in the counts.</summary>
    internal static void Move(DbConnection c, DbTransaction tx, string board, string? old, string key)
    {
        var deltas = new SortedDictionary<(int Depth, string Prefix), int>();
        void Add(string k, int by)
        {
            for (int d = 1; d <= Depth; d++)
            {
                var at = (d, k[..d]);
                deltas[at] = (deltas.TryGetValue(at, out var n) ? n : 0) + by;
            }
        }
        if (old != null) Add(old, -1);
        Add(key, +1);
        // One statement, its rows in one order, so that two of them at once lock the shared counts alike.
        var rows = deltas.Where(d => d.Value != 0).ToList();
        if (rows.Count == 0) return;
        var sql = new StringBuilder("INSERT INTO places (board, depth, prefix, n) VALUES ");
        var values = new List<(string, object?)> { ("@b", board) };
        for (int i = 0; i < rows.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@b, @d{i}, @p{i}, @n{i})");
            values.Add(($"@d{i}", rows[i].Key.Depth));
            values.Add(($"@p{i}", rows[i].Key.Prefix));
            values.Add(($"@n{i}", (long)rows[i].Value));
        }
        sql.Append(" ON CONFLICT (board, depth, prefix) DO UPDATE SET n = places.n + excluded.n;");
        using var cmd = BoardStore.Command(c, tx, sql.ToString(), values.ToArray());
        cmd.ExecuteNonQuery();
    }

    /// <summary>How many scores on the board come before the one with this key, made under <paramref name="nameKey"/>.</summary>
    internal static long Ahead(DbConnection c, DbTransaction? tx, string board, string key, string nameKey)
    {
        var sql = new StringBuilder("SELECT COALESCE(SUM(n), 0) FROM places WHERE board = @b AND (1 = 0");
        var values = new List<(string, object?)> { ("@b", board) };
        for (int d = 1; d <= Depth; d++)
        {
            if (key[d - 1] == '0') continue;
            // the earlier siblings of the key's prefix at this depth: same parent, a lower last digit
            sql.Append(CultureInfo.InvariantCulture, $" OR (depth = {d} AND prefix >= @lo{d} AND prefix < @hi{d})");
            values.Add(($"@lo{d}", key[..(d - 1)] + "0"));
            values.Add(($"@hi{d}", key[..d]));
        }
        sql.Append(");");
        long ahead;
        using (var cmd = BoardStore.Command(c, tx, sql.ToString(), values.ToArray()))
            ahead = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        // the same score at the same moment: the name decides
        using var ties = BoardStore.Command(c, tx, "SELECT COUNT(*) FROM scores WHERE board = @b AND place = @p AND name_key < @k;",
            ("@b", board), ("@p", key), ("@k", nameKey));
        return ahead + Convert.ToInt64(ties.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Gives every score its key and counts them all again: for the scores kept before places were, and after a
    /// bulk load. Under the caller's transaction, which holds whatever keeps this to one process.
    /// </summary>
    public static void Rebuild(DbConnection c, DbTransaction tx)
    {
        var keys = new List<(string Board, string Name, string Key)>();
        using (var read = BoardStore.Command(c, tx, "SELECT board, name_key, score, at FROM scores WHERE place IS NULL;"))
        using (var r = read.ExecuteReader())
            while (r.Read())
                keys.Add((r.GetString(0), r.GetString(1), Key(Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture))));
        foreach (var (board, name, key) in keys)
        {
            using var set = BoardStore.Command(c, tx, "UPDATE scores SET place = @p WHERE board = @b AND name_key = @k;", ("@p", key), ("@b", board), ("@k", name));
            set.ExecuteNonQuery();
        }
        using (var clear = BoardStore.Command(c, tx, "DELETE FROM places;")) clear.ExecuteNonQuery();
        for (int d = 1; d <= Depth; d++)
        {
            using var count = BoardStore.Command(c, tx, $"INSERT INTO places (board, depth, prefix, n) SELECT board, {d}, SUBSTR(place, 1, {d}), COUNT(*) FROM scores GROUP BY board, SUBSTR(place, 1, {d});");
            count.ExecuteNonQuery();
        }
    }
}
