using System.Diagnostics;
using System.Globalization;
using Paintrail.Content.Autopilot;
using Paintrail.Content.Levels;
using Paintrail.Protocol;

namespace Paintrail.Bench;

/// <summary>
/// The proof a shared level goes through, on every shipped level as the board runs it (the seed from the level's
/// name): the game time it plays and the time it takes, as a ratio, which is what the board's `ProofSeconds` must
/// cover for a level as large and busy as the game's own.
/// </summary>
public static class ProofBench
{
    public static int Run()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "levels");
        int failed = 0;
        double game = 0, wall = 0;
        foreach (var path in Directory.GetFiles(folder, "*.txt").Order(StringComparer.Ordinal))
        {
            var file = SharedLevels.File(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));
            var name = SharedLevels.NameOf(System.Text.Encoding.UTF8.GetBytes(file));
            var clock = Stopwatch.StartNew();
            var proof = LevelProof.Run(Path.GetFileName(path), file, SharedLevels.ProofSeed(name));
            clock.Stop();
            double seconds = proof.Frames / 60.0;
            game += seconds;
            wall += clock.Elapsed.TotalSeconds;
            if (!proof.Finished) failed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileNameWithoutExtension(path),-16} {(proof.Finished ? "finished" : "refused"),-9} {seconds,6:F1} s of game in {clock.Elapsed.TotalSeconds,5:F2} s: {seconds / clock.Elapsed.TotalSeconds,5:F0} times real time{(proof.Reason is { } why ? "; " + why : "")}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"all: {game:F0} s of game in {wall:F1} s ({game / wall:F0} times real time), {failed} refused"));
        return failed == 0 ? 0 : 1;
    }
}
