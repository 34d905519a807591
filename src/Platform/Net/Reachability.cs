namespace Thumpmeter.Platform.Net;

/// <summary>How the device reaches the network, with the operating system's numeric values.</summary>
public enum Reachability
{
    /// <summary>No usable network.</summary>
    NotReachable = 0,

    /// <summary>Through a mobile data network (a cellular modem, a point-to-point link).</summary>
    CarrierData = 1,

    /// <summary>Through a local network (Ethernet, Wi-Fi).</summary>
    LocalAreaNetwork = 2,
}
