using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Paintrail.Server;

/// <summary>
/// What one client may hold of the server's connections. The total stays well under the process's file handles,
/// so that a flood never takes the last one the server needs to accept, and one address may hold only a small
/// part of the total: its connections past that are closed as soon as they are accepted, and everybody else's
/// health checks, reads and submissions still find room. A connection that sends no request, or only part of one,
/// is closed after the header and idle timeouts.
/// </summary>
public sealed class ConnectionLimits
{
    private readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);
    private readonly int _perAddress;
    private readonly Proxies? _proxies;

    public ConnectionLimits(int perAddress, Proxies? proxies = null) => (_perAddress, _proxies) = (perAddress, proxies);

    /// <summary>Connections turned away because their address held its share already.</summary>
    public long Refused => Interlocked.Read(ref _refused);
    private long _refused;

    public static void Apply(KestrelServerOptions kestrel, BoardOptions options, Proxies? proxies = null)
    {
        var limits = new ConnectionLimits(options.ConnectionsPerAddress, proxies);
        kestrel.Limits.MaxConcurrentConnections = options.MaxConnections;
        kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
        kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.HeaderSeconds);
        // An accepted connection waits this long for its first request too, not only between requests.
        kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.IdleSeconds);
        kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        kestrel.Limits.Http2.MaxStreamsPerConnection = 16;
        // A body that trickles in slower than this is cut off with 408 after the grace period.
        kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(Math.Max(2, options.HeaderSeconds)));
        kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => limits.Hold(connection, next)));
    }

    private async Task Hold(ConnectionContext connection, ConnectionDelegate next)
    {
        // A proxy carries everybody's requests: it is held to the total only.
        if (_proxies != null && _proxies.Contains((connection.RemoteEndPoint as IPEndPoint)?.Address))
        {
            await next(connection);
            return;
        }
        var address = AddressOf(connection.RemoteEndPoint);
        if (_open.AddOrUpdate(address, 1, (_, n) => n + 1) > _perAddress)
        {
            Leave(address);
            Interlocked.Increment(ref _refused);
            connection.Abort(new ConnectionAbortedException("the address holds its share of connections"));
            return;
        }
        try { await next(connection); }
        finally { Leave(address); }
    }

    private void Leave(string address)
    {
        // Counting down to zero removes the address, so that the table holds only addresses with connections open.
        while (true)
        {
            if (!_open.TryGetValue(address, out var n)) return;
            if (n <= 1 ? _open.TryRemove(KeyValuePair.Create(address, n)) : _open.TryUpdate(address, n - 1, n)) return;
        }
    }

    /// <summary>
    /// The address a client is counted under: an IPv4 address as itself (also when it comes mapped into IPv6), an
    /// IPv6 address by its /64, which is what one subscriber is usually given.
    /// </summary>
    public static string AddressOf(EndPoint? endPoint) => AddressOf((endPoint as IPEndPoint)?.Address);

    public static string AddressOf(IPAddress? ip)
    {
        if (ip == null) return "local";
        var address = ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip;
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
