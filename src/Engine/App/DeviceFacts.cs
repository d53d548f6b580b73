namespace Veltra.Engine.App;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}

/// <summary>What the battery is doing.</summary>
public enum BatteryStatus
{
    Unknown = 0,
    Charging = 1,
    Discharging = 2,
    NotCharging = 3,
    Full = 4,
}

/// <summary>
/// Facts about the device the program runs on. The host installs the sources that read them from the
/// machine; without a source a fact reads as unknown (battery level -1, status unknown, not reachable).
/// </summary>
public static class DeviceFacts
{
    /// <summary>Battery charge from 0 to 1, or -1 when the device does not tell.</summary>
    public static Func<float> BatteryLevelSource { get; set; }

    public static Func<BatteryStatus> BatteryStatusSource { get; set; }

    public static Func<NetworkReachability> ReachabilitySource { get; set; }

    public static float BatteryLevel => BatteryLevelSource?.Invoke() ?? -1f;

    public static BatteryStatus BatteryStatus => BatteryStatusSource?.Invoke() ?? BatteryStatus.Unknown;

    public static NetworkReachability InternetReachability => ReachabilitySource?.Invoke() ?? NetworkReachability.NotReachable;

    /// <summary>Removes every installed source (tests).</summary>
    public static void Reset()
    {
        BatteryLevelSource = null;
        BatteryStatusSource = null;
        ReachabilitySource = null;
    }
}
