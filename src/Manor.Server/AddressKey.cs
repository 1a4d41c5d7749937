using System.Net;
using System.Net.Sockets;

namespace Manor.Server;

/// <summary>
/// What counts as one address for the per-address connection cap: an IPv4 address (also when it arrives mapped
/// into IPv6) or an IPv6 /64, the block one household is usually given.
/// </summary>
internal static class AddressKey
{
    public static IPAddress Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address))
        {
            return address;
        }

        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    public static bool IsLoopback(IPAddress address) => IPAddress.IsLoopback(Of(address));
}
