using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using Veltra.Engine.Logging;

namespace Veltra.Host.HostClasses;

/// <summary>
/// The desktop's answer to the host class "com.base.AndroidApi": device facts from this machine, the
/// host message registration, web pages, vibration and the shared resource folder.
/// </summary>
public sealed class AndroidApi
{
    public const string ClassName = "com.base.AndroidApi";

    private readonly string _sharedResourceFolder;
    private readonly Action<string>? _openUrl;

    /// <param name="sharedResourceFolder">The host's shared resource folder (holds "Slot_UserDefault.xml").</param>
    /// <param name="openUrl">Opens a web page for the user; null only logs the request.</param>
    public AndroidApi(string sharedResourceFolder, Action<string>? openUrl = null)
    {
        _sharedResourceFolder = Path.GetFullPath(sharedResourceFolder);
        _openUrl = openUrl;
    }

    /// <summary>The scene object and method registered for host messages; both null when cleared.</summary>
    public (string ObjectName, string MethodName) CallbackTarget { get; private set; }

    public void SetCallBack(string strGO, string strFunc) => CallbackTarget = (strGO, strFunc);

    public string GetMacAddress()
    {
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .Select(n => n.GetPhysicalAddress().GetAddressBytes())
            .FirstOrDefault(bytes => bytes.Length == 6 && bytes.Any(b => b != 0));
        return address is null ? "" : string.Join(":", address.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
    }

    public void OpenWebView(string strURL, string strTitle, string strPortrait)
    {
        Log.Debug($"AndroidApi OpenWebView url={strURL} title={strTitle} portrait={strPortrait}");
        OpenUrl(strURL);
    }

    public void OpenBrowser(string szUrl)
    {
        Log.Debug($"AndroidApi OpenBrowser url={szUrl}");
        OpenUrl(szUrl);
    }

    public string GetOsVersion()
    {
        var version = Environment.OSVersion.Version;
        return version.Build >= 0 ? $"{version.Major}.{version.Minor}.{version.Build}" : $"{version.Major}.{version.Minor}";
    }

    public string GetSelfAppVersion() =>
        typeof(AndroidApi).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(AndroidApi).Assembly.GetName().Version?.ToString() ?? "1.0.0";

    /// <summary>The desktop has no privacy prompts: every kind counts as agreed.</summary>
    public int GetPrivacyState(int iPrivacyType) => 1;

    public string GetSysLanguageName()
    {
        var culture = CultureInfo.CurrentUICulture;
        return culture.Equals(CultureInfo.InvariantCulture) ? "en" : culture.TwoLetterISOLanguageName;
    }

    public string GetCountryName()
    {
        try
        {
            var culture = CultureInfo.CurrentCulture;
            return culture.Equals(CultureInfo.InvariantCulture) || culture.IsNeutralCulture ? "US" : new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "US";
        }
    }

    public string GetDeviceManufacturer()
    {
        const string VendorFile = "/sys/class/dmi/id/sys_vendor";
        try
        {
            var vendor = File.Exists(VendorFile) ? File.ReadAllText(VendorFile).Trim() : "";
            return vendor.Length > 0 ? vendor : "unknown";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    public string GetDeviceUserName() => Environment.UserName;

    public void Vibrate(long milliseconds) => Log.Debug($"AndroidApi Vibrate {milliseconds} ms");

    /// <summary>The shared resource folder, created when it can be; one that cannot be made (a read-only or
    /// full disk) is still named, so the game reads no user defaults rather than failing its start.</summary>
    public string GetSDResPath()
    {
        try
        {
            Directory.CreateDirectory(_sharedResourceFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AndroidApi: the shared resource folder {_sharedResourceFolder} cannot be created: {e.Message}");
        }
        return _sharedResourceFolder;
    }

    private void OpenUrl(string url)
    {
        if (_openUrl is null)
            return;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            _openUrl(uri.AbsoluteUri);
        else
            Log.Warning($"AndroidApi: not opening '{url}': only http and https pages are opened");
    }
}
