namespace Veltra.Engine.App;

/// <summary>
/// Screen size, orientation and sleep settings. Game code sets what it wants; the desktop backend
/// applies it (window size, rotation) when <see cref="Changed"/> fires and reports the real size
/// back through <see cref="Width"/> and <see cref="Height"/>. Main thread only.
/// </summary>
public static class ScreenSettings
{
    /// <summary><see cref="SleepTimeout"/> value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value that leaves the device's own setting in force.</summary>
    public const int SystemSetting = -2;

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static int s_width = DefaultWidth;
    private static int s_height = DefaultHeight;
    private static ScreenOrientation s_orientation = ScreenOrientation.Automatic;
    private static bool s_allowPortrait = true;
    private static bool s_allowPortraitUpsideDown = true;
    private static bool s_allowLandscapeLeft = true;
    private static bool s_allowLandscapeRight = true;
    private static int s_sleepTimeout = SystemSetting;

    /// <summary>Raised after any setting changed to a new value.</summary>
    public static event Action? Changed;

    /// <summary>Screen width in pixels.</summary>
    public static int Width
    {
        get => s_width;
        set => Set(ref s_width, Positive(value, nameof(Width)));
    }

    /// <summary>Screen height in pixels.</summary>
    public static int Height
    {
        get => s_height;
        set => Set(ref s_height, Positive(value, nameof(Height)));
    }

    public static bool IsLandscape => s_width > s_height;

    public static ScreenOrientation Orientation
    {
        get => s_orientation;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a screen orientation.");
            Set(ref s_orientation, value);
        }
    }

    /// <summary>With <see cref="ScreenOrientation.Automatic"/>: whether the screen may turn to portrait.</summary>
    public static bool AllowPortrait
    {
        get => s_allowPortrait;
        set => Set(ref s_allowPortrait, value);
    }

    public static bool AllowPortraitUpsideDown
    {
        get => s_allowPortraitUpsideDown;
        set => Set(ref s_allowPortraitUpsideDown, value);
    }

    public static bool AllowLandscapeLeft
    {
        get => s_allowLandscapeLeft;
        set => Set(ref s_allowLandscapeLeft, value);
    }

    public static bool AllowLandscapeRight
    {
        get => s_allowLandscapeRight;
        set => Set(ref s_allowLandscapeRight, value);
    }

    /// <summary>Seconds without input before the screen dims, or <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => s_sleepTimeout;
        set
        {
            if (value < SystemSetting)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Use seconds, NeverSleep or SystemSetting.");
            Set(ref s_sleepTimeout, value);
        }
    }

    /// <summary>Whether the screen may be in <paramref name="orientation"/> under the current settings.</summary>
    public static bool Allows(ScreenOrientation orientation) => s_orientation == ScreenOrientation.Automatic
        ? orientation switch
        {
            ScreenOrientation.Portrait => s_allowPortrait,
            ScreenOrientation.PortraitUpsideDown => s_allowPortraitUpsideDown,
            ScreenOrientation.LandscapeLeft => s_allowLandscapeLeft,
            ScreenOrientation.LandscapeRight => s_allowLandscapeRight,
            _ => false,
        }
        : orientation == s_orientation;

    /// <summary>Back to the start values (tests, and a host that starts over).</summary>
    public static void Reset()
    {
        s_width = DefaultWidth;
        s_height = DefaultHeight;
        s_orientation = ScreenOrientation.Automatic;
        s_allowPortrait = s_allowPortraitUpsideDown = s_allowLandscapeLeft = s_allowLandscapeRight = true;
        s_sleepTimeout = SystemSetting;
        Changed?.Invoke();
    }

    private static int Positive(int value, string name) =>
        value > 0 ? value : throw new ArgumentOutOfRangeException(name, value, "Screen sizes are positive.");

    private static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Changed?.Invoke();
    }
}
