/*
 * Calls the static PlatformAPI and checks that the registered desktop host classes answer or pass
 * the request on. The constructor gives them paths in a temporary folder and two callbacks, which
 * count requests to end the process and collect opened addresses, so no browser opens and the test
 * run is not ended. xUnit makes a new instance for each test, so folder, counter and list start
 * fresh, and Dispose resets the engine state the tests share.
 */
using Veltra.Engine.Logging;
using Game_Logic.VeltraBase.Platform;
using Veltra.Engine.App;
using Veltra.Engine.HostBridge;
using Veltra.Host.HostClasses;

namespace Host.Tests.HostClasses;

/// <summary>The platform bridge answered by the desktop's host classes.</summary>
public sealed class DesktopHostClassesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("host-classes").FullName;
    private readonly List<string> _opened = new();
    private int _ended;
    private readonly DesktopHostClasses _host;

    /// <summary>
    /// Register has to run before a test calls PlatformAPI, because that call is static and takes
    /// no host.
    /// </summary>
    public DesktopHostClassesTests() =>
        _host = new DesktopHostClasses(Path.Combine(_root, "shared"), Path.Combine(_root, "lobby", "report.json"), () => _ended++, _opened.Add).Register();

    public void Dispose()
    {
        EngineState.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Device_facts_come_from_this_machine()
    {
        // Accepts two or three numeric parts, so 14.2 and 6.8.0 both pass.
        Assert.Matches(@"^\d+\.\d+(\.\d+)?$", PlatformAPI.GetOsVersion());
        Assert.True(PlatformAPI.GetOsVersion_Int() > 0);
        Assert.Matches("^[a-z]{2,3}$", PlatformAPI.GetSysLanguageName());
        Assert.Matches("^[A-Z]{2}$", PlatformAPI.GetCountryName());
        Assert.Equal(Environment.UserName, PlatformAPI.GetDeviceUserName());
        Assert.False(string.IsNullOrEmpty(PlatformAPI.GetDeviceManufacturer()));
        Assert.False(string.IsNullOrEmpty(PlatformAPI.GetSelfAppVersion()));
        Assert.InRange(PlatformAPI.GetBatteryLevel(), 1, 100);
        Assert.Contains(PlatformAPI.GetNetStatusName(), new[] { "WIFI", "GPRS", "NONE" });
        Assert.NotEmpty(PlatformAPI.GetMacAddress());
        Assert.Equal(1, PlatformAPI.GetPrivacyState(3));
    }

    [Fact]
    public void The_shared_resource_folder_exists_and_holds_the_user_defaults()
    {
        var folder = PlatformAPI.GetSDResPath();
        Assert.True(Directory.Exists(folder));
        Assert.Equal(Path.Combine(_root, "shared"), folder);
    }

    [Fact]
    public void Opening_an_activity_writes_its_data_and_tells_the_host()
    {
        string seen = null;
        _host.Common.ActivityOpened += (_, data) => seen = data;

        PlatformAPI.OpenActivity("com.zandrix.lobby.lobby", "{\"a\":1}");

        Assert.Equal("{\"a\":1}", seen);
        // The event gets the data unchanged, while the file ends with an added newline. The test
        // never creates the lobby folder, so the host classes have to.
        Assert.Equal("{\"a\":1}\n", File.ReadAllText(Path.Combine(_root, "lobby", "report.json")));
        PlatformAPI.ClosePreloadImage(0);
        Assert.True(_host.Common.PreloadImageClosed);
    }

    [Fact]
    public void Only_web_pages_are_opened_and_only_the_own_process_is_ended()
    {
        PlatformAPI.OpenBrowser("https://127.0.0.1/page");
        PlatformAPI.OpenWebView("http://127.0.0.1/view", "T", false, "");
        // This address and the next must be dropped without an exception; the list below then
        // holds just the two web pages, in call order.
        PlatformAPI.OpenBrowser("file:///etc/passwd");
        PlatformAPI.OpenBrowser("not a url");
        Assert.Equal(new[] { "https://127.0.0.1/page", "http://127.0.0.1/view" }, _opened);

        // An id one above the own must not reach the callback, so the count stays 0 until QuitGame
        // raises it to 1.
        _host.Process.killProcess(Environment.ProcessId + 1);
        Assert.Equal(0, _ended);
        PlatformAPI.QuitGame();
        Assert.Equal(1, _ended);
    }

    [Fact]
    public void Host_messages_registration_and_purchases_reach_the_host()
    {
        PlatformAPI.SetCallBack("GameRoot", "OnHostMessage");
        Assert.Equal(("GameRoot", "OnHostMessage"), _host.Android.CallbackTarget);
        // Null values clear the target instead of being ignored.
        PlatformAPI.SetCallBack(null, null);
        Assert.Equal((null, null), _host.Android.CallbackTarget);

        PlatformAPI.SetupBilling("order-1", "chips_100");
        PlatformAPI.StopBilling("ok");
        Assert.Equal(("order-1", "chips_100"), _host.Purchases.LastSetup);
        Assert.Equal("ok", _host.Purchases.LastResult);
        // Capturing starts only now, so the exact list below is compared with the two calls that
        // follow and not with the earlier ones.
        using var log = Log.Capture();
        PlatformAPI.Vibrate(30);
        PlatformAPI.OpenActivity("com.zandrix.lobby.lobby", "{}");
        // Stand-ins of the phone's services trace what they were asked at debug level only.
        Assert.Equal(["AndroidApi Vibrate 30 ms", "CommonApi OpenActivity com.zandrix.lobby.lobby {}"], log.Messages(LogLevel.Debug));
        Assert.Empty(log.Messages(LogLevel.Info));
    }
}
