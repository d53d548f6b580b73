/*
 * Tests PlatformAPI, which turns static calls into calls on host application classes, with a
 * recording object in the host's place. The constructor registers one RecordingHost under four
 * class names, so a host call ends in one of its methods, which gives a preset answer, adds a line
 * to Calls, or both. The battery, network and screen tests feed DeviceFacts and ScreenSettings
 * instead. This state is static and shared by the tests, hence the resets before and after each
 * one.
 */
using Game_Logic.VeltraBase.Launcher;
using Game_Logic.VeltraBase.Platform;
using Veltra.Engine.App;
using Veltra.Engine.HostBridge;

namespace Launcher.Tests.Platform;

public sealed class PlatformAPITests : IDisposable
{
    /// <summary>Stands in for the host application's class: answers are set by the test, calls recorded.</summary>
    public sealed class RecordingHost
    {
        /// <summary>
        /// Entries stand in call order, and some tests compare the whole list. Methods such as
        /// myPid and GetPrivacyState just answer and add nothing to it.
        /// </summary>
        public readonly List<string> Calls = new();
        public string OsVersion = "8.1.0";
        public string MacAddress = "";

        public string GetOsVersion()
        {
            Calls.Add("GetOsVersion");
            return OsVersion;
        }

        public string GetMacAddress() => MacAddress;

        public void OpenWebView(string url, string title, string portrait) => Calls.Add($"OpenWebView({url},{title},{portrait})");

        public void Vibrate(long milliseconds) => Calls.Add($"Vibrate({milliseconds})");

        public void OpenActivity(string activity, string data) => Calls.Add($"OpenActivity({activity},{data})");

        public void CallBackVeltraLoadEnd(int orientation) => Calls.Add($"CallBackVeltraLoadEnd({orientation})");

        /// <summary>
        /// A fixed id lets a test see in killProcess(4242) that QuitGame passes on the pid it asked
        /// for.
        /// </summary>
        public int myPid() => 4242;

        public void killProcess(int pid) => Calls.Add($"killProcess({pid})");

        /// <summary>
        /// Interpolation prints null as nothing, so null is spelled out to tell it from an empty
        /// string.
        /// </summary>
        public void SetCallBack(string strGO, string strFunc) => Calls.Add($"SetCallBack({strGO ?? "null"},{strFunc ?? "null"})");

        public void OpenBrowser(string url) => Calls.Add($"OpenBrowser({url})");

        public int GetPrivacyState(int type) => type * 10;

        /// <summary>
        /// From here on the answers name their own method, so an operation wired to another host
        /// method returns the wrong text.
        /// </summary>
        public string GetSelfAppVersion() => "answer of GetSelfAppVersion";

        public string GetSysLanguageName() => "answer of GetSysLanguageName";

        public string GetCountryName() => "answer of GetCountryName";

        public string GetDeviceManufacturer() => "answer of GetDeviceManufacturer";

        public string GetDeviceUserName() => "answer of GetDeviceUserName";

        public string GetSDResPath() => "answer of GetSDResPath";

        public void SetupBilling(string order, string product) => Calls.Add($"SetupBilling({order},{product})");

        public void StopBilling(string result) => Calls.Add($"StopBilling({result})");
    }

    private readonly RecordingHost _host = new();

    public PlatformAPITests()
    {
        // A positive OS version is cached, so the version tests depend on the resets around each
        // test to make PlatformAPI ask the host again.
        LauncherState.Reset();
        HostClassRegistry.Register(PlatformAPI_Android.g_strPackageName, _host);
        HostClassRegistry.Register("com.veltra3d.player.CommonApi", _host);
        HostClassRegistry.Register("android.os.Process", _host);
        HostClassRegistry.Register("com.purchases.InAppPurchasesApi", _host);
    }

    public void Dispose()
    {
        EngineState.Reset();
        LauncherState.Reset();
    }

    /// <summary>
    /// The parts count 100, 10 and 1: 8.1.0 gives 800 + 10 + 0 = 810. Missing parts count zero, so
    /// 11 gives 1100, and a fourth part is ignored. A first part of 1000 adds nothing, which leaves
    /// 10 for 1000.1. An empty version gives 0.
    /// </summary>
    [Theory]
    [InlineData("8.1.0", 810)]
    [InlineData("4.4.2", 442)]
    [InlineData("11", 1100)]
    [InlineData("12.0", 1200)]
    [InlineData("10", 1000)]
    [InlineData("1000.1", 10)]
    [InlineData("1.2.3.4", 123)]
    [InlineData("", 0)]
    public void Os_version_number_weights_the_first_three_parts(string version, int expected)
    {
        _host.OsVersion = version;
        Assert.Equal(expected, PlatformAPI.GetOsVersion_Int());
    }

    [Fact]
    public void Os_version_number_is_cached_only_when_above_zero()
    {
        _host.OsVersion = "";
        Assert.Equal(0, PlatformAPI.GetOsVersion_Int());
        _host.OsVersion = "9";
        Assert.Equal(900, PlatformAPI.GetOsVersion_Int());
        _host.OsVersion = "5";
        Assert.Equal(900, PlatformAPI.GetOsVersion_Int());
        // Three calls reach the host twice: the 0 was not kept, so the second call asked again,
        // and its 900 then answered the third without reading the 5.
        Assert.Equal(2, _host.Calls.Count(c => c == "GetOsVersion"));
    }

    [Fact]
    public void Host_calls_carry_the_arguments_as_the_host_expects()
    {
        // The fourth argument is appended to the title, giving Tx, and null appends nothing; the
        // flag travels as the text 1 or 0.
        PlatformAPI.OpenWebView("u", "T", true, "x");
        PlatformAPI.OpenWebView("u", "T", false, null);
        PlatformAPI.Vibrate(250);
        PlatformAPI.OpenActivity("com.zandrix.lobby.lobby", "{}");
        PlatformAPI.ClosePreloadImage(1);
        PlatformAPI.QuitGame();

        Assert.Equal(new[]
        {
            "OpenWebView(u,Tx,1)", "OpenWebView(u,T,0)", "Vibrate(250)",
            "OpenActivity(com.zandrix.lobby.lobby,{})", "CallBackVeltraLoadEnd(1)", "killProcess(4242)",
        }, _host.Calls);
    }

    /// <summary>
    /// The rows hold the methods themselves, not their answers, because the rows are made before
    /// the constructor has registered the host.
    /// </summary>
    public static TheoryData<Func<string>, string> HostAnswers => new()
    {
        { PlatformAPI.GetSelfAppVersion, "GetSelfAppVersion" },
        { PlatformAPI.GetSysLanguageName, "GetSysLanguageName" },
        { PlatformAPI.GetCountryName, "GetCountryName" },
        { PlatformAPI.GetDeviceManufacturer, "GetDeviceManufacturer" },
        { PlatformAPI.GetDeviceUserName, "GetDeviceUserName" },
        { PlatformAPI.GetSDResPath, "GetSDResPath" },
    };

    [Theory]
    [MemberData(nameof(HostAnswers))]
    public void Device_facts_are_the_answers_of_the_host_methods_of_the_same_name(Func<string> operation, string hostMethod) =>
        Assert.Equal("answer of " + hostMethod, operation());

    [Fact]
    public void Registration_browser_privacy_and_billing_reach_their_host_classes()
    {
        PlatformAPI.SetCallBack("GameRoot", "OnHostMessage");
        PlatformAPI.SetCallBack(null, null);
        PlatformAPI.OpenBrowser("https://example.invalid/");
        Assert.Equal(30, PlatformAPI.GetPrivacyState(3));
        PlatformAPI.SetupBilling("order-1", "product-2");
        PlatformAPI.StopBilling("ok");

        Assert.Equal(new[]
        {
            "SetCallBack(GameRoot,OnHostMessage)", "SetCallBack(null,null)", "OpenBrowser(https://example.invalid/)",
            "SetupBilling(order-1,product-2)", "StopBilling(ok)",
        }, _host.Calls);
    }

    /// <summary>
    /// The result for a missing address is the four-letter text null, not a null reference.
    /// </summary>
    [Theory]
    [InlineData("", "null")]
    [InlineData(null, "null")]
    [InlineData("AA:BB:CC:DD:EE:FF", "AA:BB:CC:DD:EE:FF")]
    public void Mac_address_reads_null_when_the_host_has_none(string answer, string expected)
    {
        _host.MacAddress = answer;
        Assert.Equal(expected, PlatformAPI.GetMacAddress());
    }

    /// <summary>
    /// The level times 100 is cut, not rounded, so 0.999 gives 99, and -1 is raised to 1. The 0.29
    /// row depends on float arithmetic, where the product rounds to 29; in double it would be about
    /// 28.9999992 and be cut to 28.
    /// </summary>
    [Theory]
    [InlineData(0.015f, 1)]
    [InlineData(0.5f, 50)]
    [InlineData(0.29f, 29)]
    [InlineData(0.999f, 99)]
    [InlineData(1f, 100)]
    [InlineData(-1f, 1)]
    public void Battery_level_is_whole_percent_and_never_below_one(float level, int expected)
    {
        DeviceFacts.BatteryLevelSource = () => level;
        Assert.Equal(expected, PlatformAPI.GetBatteryLevel());
    }

    [Theory]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, "WIFI", 2)]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, "GPRS", 1)]
    [InlineData(NetworkReachability.NotReachable, "NONE", 0)]
    public void Network_kind_follows_reachability(NetworkReachability reachability, string name, int id)
    {
        DeviceFacts.ReachabilitySource = () => reachability;
        Assert.Equal(name, PlatformAPI.GetNetStatusName());
        Assert.Equal(id, PlatformAPI.GetNetStatusID());
    }

    [Fact]
    public void Plain_answers_without_a_host()
    {
        Assert.Equal(1, PlatformAPI.GetPlatForm());
        Assert.Equal("10.0.0.1&vip4", PlatformAPI.GetV6IP("10.0.0.1"));
        DeviceFacts.BatteryStatusSource = () => BatteryStatus.Charging;
        Assert.Equal(1, PlatformAPI.GetBatteryCharging());
        DeviceFacts.BatteryStatusSource = () => BatteryStatus.Full;
        Assert.Equal(0, PlatformAPI.GetBatteryCharging());
    }

    [Theory]
    [InlineData("1", 1, ScreenOrientation.Portrait)]
    [InlineData("0", 0, ScreenOrientation.LandscapeLeft)]
    public void Setting_the_orientation_turns_the_screen_and_limits_its_rotation(string argument, int stored, ScreenOrientation first)
    {
        var turns = new List<ScreenOrientation>();
        void Record() => turns.Add(ScreenSettings.Orientation);
        // Reset comes before the subscription, so changes it makes are not recorded as turns.
        ScreenSettings.Reset();
        ScreenSettings.Changed += Record;
        try
        {
            PlatformAPI.SetScreenOrientation(argument);
        }
        finally
        {
            // Changed is static: a handler left on it would go on recording in later tests, so it
            // is removed even when the call throws.
            ScreenSettings.Changed -= Record;
        }

        var portrait = stored == 1;
        Assert.Equal(stored, PlatformAPI.GetScreenOrientation());
        // The screen first turns to the fixed orientation and then goes to Automatic, which may
        // rotate only within the pair allowed below. Distinct drops repeats from Changed being
        // raised again with the same orientation.
        Assert.Equal(new[] { first, ScreenOrientation.Automatic }, turns.Distinct());
        Assert.Equal(portrait, ScreenSettings.Allows(ScreenOrientation.Portrait));
        Assert.Equal(portrait, ScreenSettings.Allows(ScreenOrientation.PortraitUpsideDown));
        Assert.Equal(!portrait, ScreenSettings.Allows(ScreenOrientation.LandscapeLeft));
        Assert.Equal(!portrait, ScreenSettings.Allows(ScreenOrientation.LandscapeRight));
        ScreenSettings.Reset();
    }

    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(720, 1280, 1)]
    [InlineData(800, 800, 1)]
    public void Without_a_set_orientation_the_screen_shape_tells(int width, int height, int expected)
    {
        ScreenSettings.Reset();
        ScreenSettings.Width = width;
        ScreenSettings.Height = height;
        // Neither 2 nor null is taken as an orientation, so the stored value stays -1 and the
        // screen shape decides: wider than high is landscape (0), otherwise portrait (1), the 800
        // by 800 square included.
        PlatformAPI.SetScreenOrientation("2");
        PlatformAPI.SetScreenOrientation(null);

        Assert.Equal(-1, PlatformAPI.m_iCurrentScreenOrientation);
        Assert.Equal(expected, PlatformAPI.GetScreenOrientation());
        ScreenSettings.Reset();
    }

    [Fact]
    public void A_missing_host_class_surfaces_to_the_caller()
    {
        // With the registrations gone the call has no class to reach, and the caller gets the
        // exception rather than an empty answer.
        HostClassRegistry.Clear();
        Assert.Throws<HostCallException>(() => PlatformAPI.GetSDResPath());
    }
}
