using Veltra.Engine.Graphics;

namespace Host.Tests.Boot;

/// <summary>Checks of the pixels of a window's screenshot.</summary>
internal static class ScreenshotPixels
{
    /// <summary>Screenshots are kept here for people to look at.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public static void AssertColour(string expectedHex, Color actual, string where = null) => AssertColour(Color.FromHex(expectedHex), actual, where);

    public static void AssertColour(Color expected, Color actual, string where = null) =>
        Assert.True(Math.Abs(expected.R - actual.R) < 0.03f && Math.Abs(expected.G - actual.G) < 0.03f && Math.Abs(expected.B - actual.B) < 0.03f,
            $"Expected about {expected}{(where == null ? "" : " at " + where)}, found {actual}.");
}
