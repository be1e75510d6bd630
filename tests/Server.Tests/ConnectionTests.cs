using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Paintrail.Server.Tests;

/// <summary>A board with few connections to give, so that one address can try to take them all.</summary>
public sealed class NarrowBoard : SqliteBoard
{
    public const int PerAddress = 8;

    protected override void Tune(BoardOptions options)
    {
        options.ConnectionsPerAddress = PerAddress;
        options.MaxConnections = 64;
        options.HeaderSeconds = 1;
        options.IdleSeconds = 2;
    }
}

public sealed class ConnectionTests(NarrowBoard board) : IClassFixture<NarrowBoard>
{
    // Every address in 127.0.0.0/8 is this machine: a socket bound to another one is another client to the server.
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    private int Port => board.Http.BaseAddress!.Port;

    private async Task<Socket> Open(IPAddress from)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Port));
        return socket;
    }

    /// <summary>The first answer to a health request on a fresh connection from <paramref name="from"/>, tried again until one comes or <paramref name="wait"/> runs out.</summary>
    private async Task<string> HealthWithin(IPAddress from, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                using var socket = await Open(from);
                await socket.SendAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n\r\n"));
                var answer = new byte[256];
                int read = await socket.ReceiveAsync(answer);
                if (read > 0) return Encoding.ASCII.GetString(answer, 0, read);
            }
            catch (SocketException) when (DateTime.UtcNow < until) { }
            if (DateTime.UtcNow >= until) return "no answer";
            await Task.Delay(100);
        }
    }

    /// <summary>Whether the server closes the connection within <paramref name="wait"/> (a read gives nothing back).</summary>
    private static async Task<bool> ClosedWithin(Socket socket, TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try { return await socket.ReceiveAsync(new byte[64], timeout.Token) == 0; }
        catch (OperationCanceledException) { return false; }
        catch (SocketException) { return true; }
    }

    [Fact]
    public async Task An_address_holding_more_idle_connections_than_allowed_leaves_the_others_answered()
    {
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < NarrowBoard.PerAddress; i++) idle.Add(await Open(Flooder));
            // Past its share the address's connections are closed at once (a reset may come before the connect's
            // own answer); its first ones stay until they idle out.
            for (int i = 0; i < NarrowBoard.PerAddress * 2; i++)
            {
                try
                {
                    using var past = await Open(Flooder);
                    Assert.True(await ClosedWithin(past, TimeSpan.FromSeconds(5)));
                }
                catch (SocketException) { }
            }

            using var other = new HttpClient { BaseAddress = board.Http.BaseAddress, Timeout = TimeSpan.FromSeconds(2) };
            Assert.Equal(HttpStatusCode.OK, (await other.GetAsync("/health")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await other.GetAsync("/boards/HighScore/top")).StatusCode);
            using var player = new Player();
            var sent = await other.SendAsync(player.Submit(Bodies.Of("Honest", Recording.First.Score)));
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);

            // The ones within the share sent nothing: they go when the idle timeout runs out.
            Assert.All(await Task.WhenAll(idle.Take(NarrowBoard.PerAddress).Select(s => ClosedWithin(s, TimeSpan.FromSeconds(10)))), Assert.True);
            // and the address is let in again once they have gone: the board counts a connection gone a moment
            // after this end sees it closed, so a busy machine may need a second try
            Assert.StartsWith("HTTP/1.1 200", await HealthWithin(Flooder, TimeSpan.FromSeconds(10)));
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
        }
    }

    [Fact]
    public async Task Headers_that_never_finish_are_cut_off()
    {
        using var slow = await Open(IPAddress.Parse("127.0.0.3"));
        await slow.SendAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n"));
        // the header timeout (1 s here) ends it, with a 408 or without a word
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var buffer = new byte[512];
        var text = new StringBuilder();
        try
        {
            int read;
            while ((read = await slow.ReceiveAsync(buffer, timeout.Token)) > 0) text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        catch (SocketException) { }
        Assert.DoesNotContain("200 OK", text.ToString());
    }

    [Fact]
    public async Task A_body_that_trickles_in_is_refused_as_the_clients_fault()
    {
        using var slow = await Open(IPAddress.Parse("127.0.0.4"));
        await slow.SendAsync(Encoding.ASCII.GetBytes(
            "POST /boards/HighScore/scores HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 4000\r\n\r\n{\"name\""));
        var text = new StringBuilder();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[1024];
        try
        {
            // a byte now and then, far below the least rate a body must keep after its grace
            for (int i = 0; i < 8 && !timeout.IsCancellationRequested; i++)
            {
                await Task.Delay(500, timeout.Token);
                await slow.SendAsync(" "u8.ToArray());
            }
            int read;
            while ((read = await slow.ReceiveAsync(buffer, timeout.Token)) > 0) text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        catch (SocketException) { }
        Assert.DoesNotContain(" 500 ", text.ToString());
        Assert.DoesNotContain(" 200 ", text.ToString());
    }
}
