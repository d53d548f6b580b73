using System.Globalization;
using System.Net.NetworkInformation;
using Veltra.Engine.App;

namespace Veltra.Host.HostClasses;

/// <summary>Battery and network facts read from this machine; plain values where it does not tell.</summary>
public static class MachineFacts
{
    private const string PowerSupplyFolder = "/sys/class/power_supply";

    public static void Install()
    {
        // The methods are stored, not their results, so each call of a source reads the machine's
        // state afresh.
        DeviceFacts.BatteryLevelSource = ReadBatteryLevel;
        DeviceFacts.BatteryStatusSource = ReadBatteryStatus;
        DeviceFacts.ReachabilitySource = ReadReachability;
    }

    /// <summary>The first battery's charge (0 to 1); a machine without battery reads as full.</summary>
    public static float ReadBatteryLevel()
    {
        var text = ReadBatteryFile("capacity");
        // "87" gives 0.87 and "130" is clamped to 1. Text that is not a whole number counts as
        // full, like a missing file.
        return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var percent)
            ? Math.Clamp(percent, 0, 100) / 100f
            : 1f;
    }

    public static BatteryStatus ReadBatteryStatus() => ReadBatteryFile("status") switch
    {
        null => BatteryStatus.Unknown,
        "Charging" => BatteryStatus.Charging,
        "Discharging" => BatteryStatus.Discharging,
        "Full" => BatteryStatus.Full,
        "Not charging" => BatteryStatus.NotCharging,
        _ => BatteryStatus.Unknown,
    };

    public static NetworkReachability ReadReachability()
    {
        var up = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .ToArray();
        // This check must come first, because All is true for an empty array and would report a
        // carrier network.
        if (up.Length == 0)
            return NetworkReachability.NotReachable;
        // One active interface of another type, such as Ethernet beside a mobile modem, is enough
        // to count as a local network.
        return up.All(n => n.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
            ? NetworkReachability.ViaCarrierDataNetwork
            : NetworkReachability.ViaLocalAreaNetwork;
    }

    private static string? ReadBatteryFile(string name)
    {
        try
        {
            if (!Directory.Exists(PowerSupplyFolder))
                return null;
            var battery = Directory.EnumerateDirectories(PowerSupplyFolder, "BAT*").OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
            var file = battery is null ? null : Path.Combine(battery, name);
            return file != null && File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
