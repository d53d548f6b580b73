namespace Veltra.Engine.App;

/// <summary>The size of the screen (window) in pixels; the backend keeps it current.</summary>
public static class Screen
{
    private static int s_width = 1280;
    private static int s_height = 720;

    public static int Width
    {
        get => s_width;
        set => s_width = Math.Max(1, value);
    }

    public static int Height
    {
        get => s_height;
        set => s_height = Math.Max(1, value);
    }

    public static void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
