namespace Runtime;

/// <summary>How the device reaches the network.</summary>
public enum Reachability
{
    NotReachable = 0,
    CarrierData = 1,
    LocalAreaNetwork = 2,
}
