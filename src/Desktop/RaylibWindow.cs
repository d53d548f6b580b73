using Raylib_cs;
using Veltra.Engine.UI;

namespace Veltra.Desktop;

/// <summary>A Raylib window: keeps the screen size current, feeds mouse and keys to the UI and draws snapshots.</summary>
internal sealed class RaylibWindow : IFrameOutput
{
    private static readonly PointerButton[] s_buttons = { PointerButton.Primary, PointerButton.Secondary, PointerButton.Middle };
    private static readonly (KeyboardKey Key, NavigationDirection Direction)[] s_navigationKeys =
    {
        (KeyboardKey.Left, NavigationDirection.Left), (KeyboardKey.Up, NavigationDirection.Up),
        (KeyboardKey.Right, NavigationDirection.Right), (KeyboardKey.Down, NavigationDirection.Down),
    };
    private readonly SnapshotRenderer _renderer;
    private readonly ScreenSync _screen;
    private System.Numerics.Vector2 _mouse = new(float.NaN);

    public RaylibWindow(DesktopOptions options)
    {
        var problem = DisplayProbe.Problem();
        if (problem != null)
            throw new WindowUnavailableException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("the platform refused to open it");
        // The runner paces frames itself, the same way as without a window.
        Raylib.SetTargetFPS(0);
        // Escape is the UI's cancel key; the window closes through its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Rlgl.DisableBackfaceCulling();
        // The renderer makes its GPU buffers, so it needs the window's graphics context.
        _renderer = new SnapshotRenderer();
        _screen = new ScreenSync(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public void BeginFrame(UISystem ui)
    {
        if (_screen.Update(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) is var (width, height))
            Raylib.SetWindowSize(width, height);
        FeedMouse(ui.Pointer);
        FeedKeys(ui);
    }

    private void FeedMouse(PointerRouter pointer)
    {
        var mouse = Raylib.GetMousePosition();
        if (mouse != _mouse)
        {
            _mouse = mouse;
            pointer.Move(mouse);
        }
        foreach (var button in s_buttons)
        {
            if (Raylib.IsMouseButtonPressed(Native.ToNative(button)))
                pointer.Press(mouse, button);
            if (Raylib.IsMouseButtonReleased(Native.ToNative(button)))
                pointer.Release(mouse, button);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero)
            pointer.Scroll(mouse, wheel);
    }

    private static void FeedKeys(UISystem ui)
    {
        foreach (var (key, direction) in s_navigationKeys)
        {
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key))
                ui.Navigate(direction);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            ui.Submit();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            ui.Cancel();
    }

    public void Present(DrawSnapshot snapshot, string? screenshotPath)
    {
        Raylib.BeginDrawing();
        _renderer.Draw(snapshot);
        if (screenshotPath != null)
            Native.SaveScreen(screenshotPath);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
