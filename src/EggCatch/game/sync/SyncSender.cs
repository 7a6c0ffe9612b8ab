/*
 * Packs an IPv4 address into one uint, first octet highest, so senders compare by value and a
 * shift by 24 yields the first octet.
 */
using System.Net;

namespace EggCatch.Game.Sync;

/// <summary>Who sent a datagram: an IPv4 address and a port.</summary>
public readonly record struct SyncSender(uint Address, int Port)
{
    public static SyncSender From(IPEndPoint endPoint)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        var b = endPoint.Address.MapToIPv4().GetAddressBytes();
        return new SyncSender((uint)((b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3]), endPoint.Port);
    }

    public override string ToString() => $"{Address >> 24}.{(Address >> 16) & 255}.{(Address >> 8) & 255}.{Address & 255}:{Port}";
}
