namespace Tovra.Gm.Utils;

/// <summary>Whether and how the device can reach the network, as the platform reads it.</summary>
public enum Reachability
{
    Unreachable = 0,
    Carrier = 1,
    LocalNetwork = 2,
}
