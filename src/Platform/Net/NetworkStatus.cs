using System.Net;
using System.Net.NetworkInformation;

namespace Thumpmeter.Platform.Net;

/// <summary>
/// The device's network reachability flag. A device counts as reachable when one of its interfaces is up, is
/// neither loopback nor a tunnel, and has a default gateway: bridges and virtual interfaces of containers and
/// virtual machines are up and addressed too, but only an interface with a gateway leads anywhere. Modem and
/// point-to-point interfaces count as carrier data, every other one as a local network. The flag says nothing
/// about whether a server answers. <see cref="Override"/> replaces the answer (tests, the
/// THUMPMETER_REACHABILITY setting). Any thread.
/// </summary>
public static class NetworkStatus
{
    private static volatile StrongBox<Reachability>? _override;

    /// <summary>The flag, forced or from the operating system.</summary>
    public static Reachability Reachability => _override?.Value ?? FromSystem();

    /// <summary>A forced answer of <see cref="Reachability"/>; null reads the operating system again.</summary>
    public static Reachability? Override
    {
        get => _override?.Value;
        set => _override = value is { } forced ? new StrongBox<Reachability>(forced) : null;
    }

    /// <summary>Parses a forced flag: "offline", "carrier" or "lan" (also 0, 1, 2); "system" or empty is none.</summary>
    public static bool TryParseOverride(string? text, out Reachability? forced)
    {
        forced = null;
        switch (text?.Trim().ToLowerInvariant())
        {
            case null or "" or "system":
                return true;
            case "offline" or "0":
                forced = Reachability.NotReachable;
                return true;
            case "carrier" or "1":
                forced = Reachability.CarrierData;
                return true;
            case "lan" or "2":
                forced = Reachability.LocalAreaNetwork;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The operating system's answer, ignoring any override.</summary>
    public static Reachability FromSystem()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return Reachability.NotReachable;
        }

        var best = Reachability.NotReachable;
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up
                || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel
                || !HasGateway(nic))
            {
                continue;
            }

            if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
            {
                best = best == Reachability.NotReachable ? Reachability.CarrierData : best;
            }
            else
            {
                return Reachability.LocalAreaNetwork;
            }
        }

        return best;
    }

    private static bool HasGateway(NetworkInterface nic)
    {
        try
        {
            foreach (var gateway in nic.GetIPProperties().GatewayAddresses)
            {
                var address = gateway.Address;
                if (!address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any))
                {
                    return true;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        catch (PlatformNotSupportedException)
        {
        }

        return false;
    }

    private sealed class StrongBox<T>(T value)
    {
        public T Value { get; } = value;
    }

    /// <summary>Reads the operating system again (tests).</summary>
    public static void Reset() => Override = null;
}
