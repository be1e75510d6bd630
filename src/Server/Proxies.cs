using System.Net;
using IPNetwork = System.Net.IPNetwork;
using Microsoft.AspNetCore.HttpOverrides;

namespace Paintrail.Server;

/// <summary>
/// The reverse proxies the server stands behind (<see cref="BoardOptions.Proxies"/>): only a connection from one
/// of them may say, in <c>X-Forwarded-For</c>, whom it carries a request for, and that client's address is then
/// the one the rate limits, the replay queue's shares and the log see. A connection from anywhere else is
/// counted as itself, whatever it says. A proxy's own connections are not held to one address's share: it
/// carries everybody's.
/// </summary>
public sealed class Proxies
{
    private readonly List<IPNetwork> _networks = [];

    /// <param name="given">Addresses (<c>10.0.0.5</c>) and networks (<c>10.0.0.0/24</c>, <c>fd00::/8</c>).</param>
    public Proxies(IEnumerable<string> given)
    {
        foreach (var text in given.Select(g => g.Trim()).Where(g => g.Length > 0))
        {
            if (IPNetwork.TryParse(text, out var network)) _networks.Add(network);
            else if (IPAddress.TryParse(text, out var address)) _networks.Add(new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else throw new ArgumentException($"Board:Proxies: \"{text}\" is neither an address nor a network (10.0.0.5, 10.0.0.0/24)");
        }
    }

    public bool Any => _networks.Count > 0;

    public bool Contains(IPAddress? address)
    {
        if (address == null) return false;
        var plain = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        return _networks.Any(n => n.Contains(plain));
    }

    /// <summary>Takes each request's client from the proxies' header, before anything counts or logs its address.</summary>
    public void Use(WebApplication app)
    {
        if (!Any) return;
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = null };
        // The framework trusts loopback by default; here only the proxies named are trusted.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var network in _networks) forwarded.KnownIPNetworks.Add(network);
        app.UseForwardedHeaders(forwarded);
    }
}
