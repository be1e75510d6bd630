using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;

namespace Paintrail.Server.Tests;

/// <summary>Replays shared out among senders: one address flooding the queue, others still heard.</summary>
public sealed class FairnessTests(SqliteBoard board) : IClassFixture<SqliteBoard>
{
    /// <summary>
    /// The dearest run the tests' board takes: the whole submission's frames spent standing on the widest level,
    /// claiming a point, so that it is replayed to the end and then refused.
    /// </summary>
    private static string Costly() => new JsonObject
    {
        ["name"] = "Flood",
        ["score"] = 1,
        ["contentVersion"] = Bodies.Version,
        ["runs"] = new JsonArray(new JsonObject { ["level"] = 10, ["seed"] = 1, ["stored"] = new JsonObject { ["Score"] = 0 }, ["input"] = "wait 19990\n" }),
    }.ToJsonString();

    [Fact]
    public async Task An_honest_score_goes_past_a_flood_of_the_costliest_runs_from_one_address()
    {
        var server = board.Http.BaseAddress!;
        using var flooder = LoopbackClient.From(IPAddress.Parse("127.0.0.2"), server);
        using var honest = LoopbackClient.From(IPAddress.Parse("127.0.0.3"), server);
        using var stop = new CancellationTokenSource();
        int floodAnswered = 0;
        // a fresh key for every submission, as a flooder would, more of them than the queue keeps for one address
        var flood = Enumerable.Range(0, 12).Select(async _ =>
        {
            using var key = new Player();
            try
            {
                using var answer = await flooder.SendAsync(key.Submit(Costly()), stop.Token);
                Interlocked.Increment(ref floodAnswered);
                return answer.StatusCode;
            }
            catch (OperationCanceledException) { return (HttpStatusCode)0; }
        }).ToList();
        await Task.Delay(300);

        using var player = new Player();
        using var sent = await honest.SendAsync(player.Submit(Bodies.Of("Honest", Recording.First.Score)));
        int before = Volatile.Read(ref floodAnswered);
        Assert.Equal(HttpStatusCode.OK, sent.StatusCode);

        // The flooder has one replay running at a time: the honest score waited for none of its backlog. Those it
        // sent past its share of the queue were turned away at once.
        var turnedAway = flood.Where(f => f.IsCompleted && f.Result == HttpStatusCode.ServiceUnavailable).Count();
        Assert.True(before - turnedAway <= 2, $"{before - turnedAway} of the flood's replays were answered before the honest score");
        Assert.True(turnedAway > 0, "the flood was not held to its address's share of the queue");

        // The flooder hangs up: what it left waiting is not replayed.
        var queue = (ReplayQueue)board.Services.GetRequiredService<IReplayQueue>();
        await stop.CancelAsync();
        await Task.WhenAll(flood);
        using var later = new Player();
        double replayedBefore = queue.Replayed.GameSeconds;
        using var after = await honest.SendAsync(later.Submit(Bodies.Of("Later", Recording.First.Score)));
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        // at most the replays already running when it hung up ran on, and the honest one
        double costly = 19990 / 60.0, extra = queue.Replayed.GameSeconds - replayedBefore;
        Assert.True(extra < 2.5 * costly, $"{extra:F0} s of game were replayed after the flooder left");
    }
}
