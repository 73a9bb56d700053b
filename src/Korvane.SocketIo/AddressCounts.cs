using System.Net;

namespace Korvane.SocketIo;

/// <summary>
/// How many of something each remote address holds now, each held to a cap; an IPv4 address counts the
/// same whether it came as itself or mapped into IPv6. Safe to use from any thread.
/// </summary>
internal sealed class AddressCounts
{
    private readonly Lock _gate = new();
    private readonly Dictionary<IPAddress, int> _counts = [];

    /// <summary>The address as it is counted.</summary>
    public static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>Counts one more for <paramref name="address"/>; false, and nothing counted, when it holds <paramref name="max"/> already.</summary>
    public bool TryAdd(IPAddress address, int max)
    {
        address = Normalize(address);
        lock (_gate)
        {
            var count = _counts.GetValueOrDefault(address);
            if (count >= max)
            {
                return false;
            }

            _counts[address] = count + 1;
            return true;
        }
    }

    /// <summary>Counts one fewer for an address that <see cref="TryAdd"/> counted.</summary>
    public void Remove(IPAddress address)
    {
        address = Normalize(address);
        lock (_gate)
        {
            var count = _counts[address] - 1;
            if (count == 0)
            {
                _counts.Remove(address);
            }
            else
            {
                _counts[address] = count;
            }
        }
    }
}
