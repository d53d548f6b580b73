namespace Veltra.Engine.App;

/// <summary>
/// Facts about the device the program runs on. The host installs the sources that read them from the
/// machine; without a source a fact reads as unknown (battery level -1, status unknown, not reachable).
/// </summary>
public static class DeviceFacts
{
    /// <summary>Battery charge from 0 to 1, or -1 when the device does not tell.</summary>
    public static Func<float>? BatteryLevelSource { get; set; }

    public static Func<BatteryStatus>? BatteryStatusSource { get; set; }

    public static Func<NetworkReachability>? ReachabilitySource { get; set; }

    public static float BatteryLevel => BatteryLevelSource?.Invoke() ?? -1f;

    public static BatteryStatus BatteryStatus => BatteryStatusSource?.Invoke() ?? BatteryStatus.Unknown;

    public static NetworkReachability InternetReachability => ReachabilitySource?.Invoke() ?? NetworkReachability.NotReachable;

    /// <summary>Removes every installed source, as at process start.</summary>
    public static void Reset()
    {
        BatteryLevelSource = null;
        BatteryStatusSource = null;
        ReachabilitySource = null;
    }
}
