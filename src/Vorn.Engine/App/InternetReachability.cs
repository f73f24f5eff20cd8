namespace VornEngine.App;

/// <summary>How the device reaches the internet, as the platform reports it.</summary>
public enum InternetReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
