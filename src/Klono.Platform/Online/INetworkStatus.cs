namespace Klono.Platform;

public enum NetworkReachability { NotReachable, ViaCarrierData, ViaLocalNetwork }

/// <summary>Whether the device has a network, and a plain fetch of an address to see if it answers.</summary>
public interface INetworkStatus
{
    /// <summary>Cheap enough to ask every frame.</summary>
    NetworkReachability Reachability { get; }

    /// <summary>Fetches the address; true when the fetch ended without an error. Never throws.</summary>
    Task<bool> FetchAsync(Uri address);
}
