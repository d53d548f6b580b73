using Veltra.Engine.App;

namespace Game_Logic.VeltraBase.Platform;

/// <summary>
/// The shell's and the game logic's way to the device and to the host application: device facts,
/// orientation, web views and browser, vibration, other activities, the preload picture, the shared
/// resource folder, purchases, the host message channel and quitting. Host failures are not caught here.
/// </summary>
public static class PlatformAPI
{
    public static int type_Result_Succ = 0;
    public static int type_Result_Fail = 1;
    public static string VeltraMessageType_orientation = "orientation";
    public static string VeltraMessageType_webparam = "webparam";
    public static string VeltraMessageType_webclose = "webclose";
    public static string VeltraMessageType_onDestroy = "onDestroy";
    public static string VeltraMessageType_onPause = "onPause";
    public static string VeltraMessageType_onResume = "onResume";
    public static string VeltraMessageType_cmdline = "cmdline";
    public static string VeltraMessageType_purchase = "purchase";
    public static int m_iCurrentScreenOrientation = -1;

    private static int m_iOsVersion_Int = 0;

    private static readonly int[] OsVersionWeights = { 100, 10, 1 };

    public static int GetPlatForm() => 1;

    public static void SetCallBack(string strGO, string strFunc) => PlatformAPI_Android.SetCallBack(strGO, strFunc);

    public static string GetMacAddress()
    {
        var address = PlatformAPI_Android.GetMacAddress();
        return string.IsNullOrEmpty(address) ? "null" : address;
    }

    /// <summary>"0" turns the screen to landscape and lets it rotate between the two landscapes, "1" the same
    /// for portrait; anything else changes nothing.</summary>
    public static void SetScreenOrientation(string strOrientation)
    {
        var landscape = strOrientation == "0";
        if (!landscape && strOrientation != "1")
            return;
        m_iCurrentScreenOrientation = landscape ? 0 : 1;
        ScreenSettings.Orientation = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        ScreenSettings.Orientation = ScreenOrientation.Automatic;
        ScreenSettings.AllowPortrait = !landscape;
        ScreenSettings.AllowPortraitUpsideDown = !landscape;
        ScreenSettings.AllowLandscapeLeft = landscape;
        ScreenSettings.AllowLandscapeRight = landscape;
    }

    /// <summary>The orientation set last, or else the screen's shape: 1 when it is at least as high as wide, else 0.</summary>
    public static int GetScreenOrientation()
    {
        if (m_iCurrentScreenOrientation != -1)
            return m_iCurrentScreenOrientation;
        return ScreenSettings.Height >= ScreenSettings.Width ? 1 : 0;
    }

    public static void OpenWebView(string strURL, string strTitleName, bool bPortraitb, string extraInfo) =>
        PlatformAPI_Android.OpenWebView(strURL, strTitleName + extraInfo, bPortraitb ? "1" : "0");

    public static void OpenBrowser(string szUrl) => PlatformAPI_Android.OpenBrowser(szUrl);

    public static void HideKeyboard() { }

    public static void InAppPurchase(string strOrderID, string strProductID) { }

    public static string GetOsVersion() => PlatformAPI_Android.GetOsVersion();

    /// <summary>The OS version as a number: the first three dotted parts weighted 100, 10 and 1 (parts outside 1..999 add nothing).</summary>
    public static int GetOsVersion_Int()
    {
        if (m_iOsVersion_Int > 0)
            return m_iOsVersion_Int;
        m_iOsVersion_Int = 0;
        var parts = (GetOsVersion() ?? "").Split('.');
        for (var i = 0; i < OsVersionWeights.Length && i < parts.Length; i++)
        {
            if (int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value)
                && value >= 1 && value <= 999)
                m_iOsVersion_Int += OsVersionWeights[i] * value;
        }
        return m_iOsVersion_Int;
    }

    public static string GetNetStatusName() => DeviceFacts.InternetReachability switch
    {
        NetworkReachability.ViaCarrierDataNetwork => "GPRS",
        NetworkReachability.ViaLocalAreaNetwork => "WIFI",
        _ => "NONE",
    };

    public static int GetNetStatusID() => GetNetStatusName() switch
    {
        "WIFI" => 2,
        "GPRS" => 1,
        _ => 0,
    };

    /// <summary>Battery level in percent; below 2 (or unknown) reads as 1.</summary>
    public static int GetBatteryLevel()
    {
        var percent = (int)(float)(DeviceFacts.BatteryLevel * 100f);
        return percent < 2 ? 1 : percent;
    }

    public static int GetBatteryCharging() => DeviceFacts.BatteryStatus == BatteryStatus.Charging ? 1 : 0;

    public static string GetSelfAppVersion() => PlatformAPI_Android.GetSelfAppVersion();

    public static string GetV6IP(string v4ip) => v4ip + "&vip4";

    public static int GetPrivacyState(int iPrivacyType) => PlatformAPI_Android.GetPrivacyState(iPrivacyType);

    public static string GetSysLanguageName() => PlatformAPI_Android.GetSysLanguageName();

    public static string GetCountryName() => PlatformAPI_Android.GetCountryName();

    public static string GetDeviceManufacturer() => PlatformAPI_Android.GetDeviceManufacturer();

    public static string GetDeviceUserName() => PlatformAPI_Android.GetDeviceUserName();

    public static void Vibrate(long milliseconds) => PlatformAPI_Android.Vibrate(milliseconds);

    public static void OpenActivity(string strActivityName, string szUserLoginData) =>
        PlatformAPI_Android.OpenActivity(strActivityName, szUserLoginData);

    public static void ClosePreloadImage(int iOrientation) => PlatformAPI_Android.ClosePreloadImage(iOrientation);

    public static void QuitGame() => PlatformAPI_Android.QuitGame();

    public static string GetSDResPath() => PlatformAPI_Android.GetSDResPath();

    public static void SetupBilling(string strOrderId, string strProductId) => PlatformAPI_Android.SetupBilling(strOrderId, strProductId);

    public static void StopBilling(string strResult) => PlatformAPI_Android.StopBilling(strResult);

    /// <summary>Forgets the cached OS version and the orientation set last (tests).</summary>
    internal static void ResetState()
    {
        m_iOsVersion_Int = 0;
        m_iCurrentScreenOrientation = -1;
    }
}
