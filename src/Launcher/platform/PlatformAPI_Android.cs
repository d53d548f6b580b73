/*
 * Turns each platform operation into one static call on a host class, found by a class name and a
 * method name that are both passed as strings. The public methods pick the names and hand their
 * arguments on; the two private Call overloads open the class handle, make the call and release
 * the handle before returning. No result is checked or kept here: PlatformAPI, the caller,
 * replaces an empty MAC address and parses and caches the OS version.
 */
using Veltra.Engine.HostBridge;

namespace Game_Logic.VeltraBase.Platform;

/// <summary>
/// The host application's side of the platform bridge: each operation is one static call into a host
/// class, made through a fresh class handle.
/// </summary>
public static class PlatformAPI_Android
{
    /// <summary>
    /// Holds a full class name and is read again at each call, so assigning it redirects later
    /// calls of the methods that use it; those that go through the constants below are not
    /// affected.
    /// </summary>
    public static string g_strPackageName = "com.base.AndroidApi";

    internal const string CommonApiClass = "com.veltra3d.player.CommonApi";
    internal const string PurchasesApiClass = "com.purchases.InAppPurchasesApi";
    internal const string ProcessClass = "android.os.Process";

    public static void SetCallBack(string strGO, string strFunc) => Call(g_strPackageName, "SetCallBack", strGO, strFunc);

    public static string GetMacAddress() => Call<string>(g_strPackageName, "GetMacAddress");

    public static void OpenWebView(string strURL, string strTitleName, string strPortrait) =>
        Call(g_strPackageName, "OpenWebView", strURL, strTitleName, strPortrait);

    public static void OpenBrowser(string szUrl) => Call(g_strPackageName, "OpenBrowser", szUrl);

    public static string GetOsVersion() => Call<string>(g_strPackageName, "GetOsVersion");

    public static string GetSelfAppVersion() => Call<string>(g_strPackageName, "GetSelfAppVersion");

    public static int GetPrivacyState(int iPrivacyType) => Call<int>(g_strPackageName, "GetPrivacyState", iPrivacyType);

    public static string GetSysLanguageName() => Call<string>(g_strPackageName, "GetSysLanguageName");

    public static string GetCountryName() => Call<string>(g_strPackageName, "GetCountryName");

    public static string GetDeviceManufacturer() => Call<string>(g_strPackageName, "GetDeviceManufacturer");

    public static string GetDeviceUserName() => Call<string>(g_strPackageName, "GetDeviceUserName");

    public static void Vibrate(long milliseconds) => Call(g_strPackageName, "Vibrate", milliseconds);

    public static string GetSDResPath() => Call<string>(g_strPackageName, "GetSDResPath");

    public static void OpenActivity(string strActivityName, string szUserLoginData) =>
        Call(CommonApiClass, "OpenActivity", strActivityName, szUserLoginData);

    /// <summary>
    /// The host knows this operation by another name, so the string has to stay when this method is
    /// renamed.
    /// </summary>
    public static void ClosePreloadImage(int iOrientation) => Call(CommonApiClass, "CallBackVeltraLoadEnd", iOrientation);

    public static void SetupBilling(string strOrderId, string strProductId) =>
        Call(PurchasesApiClass, "SetupBilling", strOrderId, strProductId);

    public static void StopBilling(string strResult) => Call(PurchasesApiClass, "StopBilling", strResult);

    /// <summary>Ends the application's own process.</summary>
    public static void QuitGame()
    {
        // Android's killProcess needs a process id, so the process asks for its own first. Code
        // after the kill cannot be relied on to run; save state before calling this.
        var pid = Call<int>(ProcessClass, "myPid");
        Call(ProcessClass, "killProcess", pid);
    }

    private static void Call(string className, string method, params object[] args)
    {
        // The using releases the handle even when the call throws, and the exception then goes on
        // to the caller.
        using var hostClass = new HostClass(className);
        hostClass.CallStatic(method, args);
    }

    private static T Call<T>(string className, string method, params object[] args)
    {
        using var hostClass = new HostClass(className);
        return hostClass.CallStatic<T>(method, args);
    }
}
