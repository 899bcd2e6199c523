using System.Net;
using Microsoft.AspNetCore.Http;

namespace Zunda.Server.Auth;

/// <summary>
/// Where a request comes from. <c>X-Forwarded-For</c> is believed only when the connection itself comes from a
/// trusted proxy; from anyone else it is the sender's own claim and is ignored.
/// </summary>
public sealed class ClientAddresses
{
    private readonly IPNetwork[] proxies;

    /// <param name="trustedProxies">Addresses or networks ("10.0.0.2", "10.0.0.0/8") of the reverse proxies in front of the server.</param>
    public ClientAddresses(IEnumerable<string> trustedProxies)
    {
        proxies = [.. trustedProxies.Select(p => p.Trim()).Where(p => p.Length > 0).Select(Network)];
    }

    public IPAddress? Of(HttpContext context)
    {
        var peer = Plain(context.Connection.RemoteIpAddress);
        if (peer is null || !IsProxy(peer)) return peer;
        // Each proxy appends the address it was reached from: the last hop that is not one of ours is the client.
        var hops = context.Request.Headers["X-Forwarded-For"].ToString().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        for (var i = hops.Length - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(hops[i], out var hop)) return peer;
            hop = Plain(hop)!;
            if (!IsProxy(hop)) return hop;
        }
        return peer;
    }

    /// <summary>
    /// True for the server's own loopback and for its proxies: one address behind which every client stands, which
    /// a per-address limit would turn into a lockout of everyone.
    /// </summary>
    public bool IsShared(IPAddress? address) => address is null || IPAddress.IsLoopback(address) || IsProxy(address);

    private bool IsProxy(IPAddress address) => Array.Exists(proxies, p => p.Contains(address));

    private static IPAddress? Plain(IPAddress? address) => address is { IsIPv4MappedToIPv6: true } ? address.MapToIPv4() : address;

    private static IPNetwork Network(string text)
    {
        if (IPNetwork.TryParse(text, out var network)) return network;
        if (IPAddress.TryParse(text, out var single)) return new IPNetwork(Plain(single)!, single.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        throw new ArgumentException($"Trusted proxy \"{text}\" is neither an address nor a network (e.g. 10.0.0.2 or 10.0.0.0/8).");
    }
}
