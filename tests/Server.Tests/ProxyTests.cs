using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Paintrail.Server.Tests;

/// <summary>A board behind a proxy at 127.0.0.3, with few requests and connections to give each address.</summary>
public sealed class ProxiedBoard : SqliteBoard
{
    public const int Requests = 3, Connections = 2;
    public static readonly IPAddress Proxy = IPAddress.Parse("127.0.0.3");

    protected override void Tune(BoardOptions options)
    {
        options.Proxies = [Proxy.ToString()];
        options.RequestsPerAddress = Requests;
        options.ConnectionsPerAddress = Connections;
    }
}

public sealed class ProxyTests(ProxiedBoard board) : IClassFixture<ProxiedBoard>, IDisposable
{
    // One client an address, whose requests share a kept-alive connection: a client a request would open a
    // connection each, and the board may not yet have seen the last one close when the next comes, which the
    // two connections an address is given here would then refuse.
    private readonly Dictionary<IPAddress, HttpClient> _clients = [];

    public void Dispose()
    {
        foreach (var client in _clients.Values) client.Dispose();
    }

    private async Task<HttpStatusCode> Health(IPAddress from, string? forwardedFor)
    {
        if (!_clients.TryGetValue(from, out var client))
            _clients[from] = client = LoopbackClient.From(from, board.Http.BaseAddress!);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/health");
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        return (await client.SendAsync(request)).StatusCode;
    }

    [Fact]
    public async Task The_proxy_s_clients_are_counted_apart_and_nobody_else_may_say_whom_they_carry()
    {
        // through the proxy: each client its own count, the address the client put in front of the proxy's not believed
        for (int i = 0; i < ProxiedBoard.Requests; i++)
            Assert.Equal(HttpStatusCode.OK, await Health(ProxiedBoard.Proxy, $"192.0.2.{i + 50}, 198.51.100.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Health(ProxiedBoard.Proxy, "198.51.100.7"));
        Assert.Equal(HttpStatusCode.OK, await Health(ProxiedBoard.Proxy, "198.51.100.8"));

        // from elsewhere the header is only a header: a fresh one each time buys no fresh count
        var direct = IPAddress.Parse("127.0.0.4");
        for (int i = 0; i < ProxiedBoard.Requests; i++) Assert.Equal(HttpStatusCode.OK, await Health(direct, $"203.0.113.{i}"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Health(direct, "203.0.113.99"));
    }

    [Fact]
    public async Task The_proxy_may_hold_more_connections_than_one_address()
    {
        var held = new List<Socket>();
        try
        {
            for (int i = 0; i < ProxiedBoard.Connections * 3; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                held.Add(socket);
                socket.Bind(new IPEndPoint(ProxiedBoard.Proxy, 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, board.Http.BaseAddress!.Port));
            }
            // every one of them still open, and answered (each for a client of its own)
            for (int i = 0; i < held.Count; i++)
            {
                await held[i].SendAsync(Encoding.ASCII.GetBytes($"GET /health HTTP/1.1\r\nHost: board\r\nX-Forwarded-For: 198.51.100.{100 + i}\r\n\r\n"));
                var answer = new byte[64];
                int read = await held[i].ReceiveAsync(answer);
                Assert.StartsWith("HTTP/1.1 200", Encoding.ASCII.GetString(answer, 0, read));
            }
        }
        finally
        {
            foreach (var socket in held) socket.Dispose();
        }
    }
}
