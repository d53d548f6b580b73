using Raylib_cs;
using Veltra.Engine.UI;

namespace Veltra.Desktop;

/// <summary>
/// A Raylib window: keeps the screen size current, feeds mouse and keys to the UI and draws snapshots. Every
/// button press and release and every key press reaches the UI in order, also when several fall between two
/// frames (a quick tap). Escape ends the run unless the selected object takes it as its cancel key; so does the
/// close button. M is the mute key. The window opens the audio device, when there is one, as the engine's audio output.
/// </summary>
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
    private readonly RaylibAudio? _audio;
    private readonly X11ButtonEvents? _buttonEvents;
    private readonly List<X11ButtonEvents.ButtonEvent> _arrived = new();
    private readonly HashSet<PointerButton> _down = new();
    private System.Numerics.Vector2 _mouse = new(float.NaN);
    private bool _escaped;

    public RaylibWindow(DesktopOptions options)
    {
        using (DisplayProbe.Open())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            WindowOpenGuard.Watch(() => Raylib.InitWindow(options.Width, options.Height, options.Title));
        }
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("the platform refused to open it");
        // Only once the window is up: its connection then never meets the window's while that one opens, and
        // a window that failed leaves none behind.
        _buttonEvents = X11ButtonEvents.Open();
        // The runner paces frames itself, the same way as without a window.
        Raylib.SetTargetFPS(0);
        // Escape is read with the other keys: it is the UI's cancel key before it ends the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        Rlgl.DisableBackfaceCulling();
        // The renderer makes its GPU buffers, so it needs the window's graphics context.
        _renderer = new SnapshotRenderer();
        _screen = new ScreenSync(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _audio = RaylibAudio.Open();
        Veltra.Engine.Audio.AudioPlayer.Output = _audio;
    }

    public bool CloseRequested => _escaped || Raylib.WindowShouldClose();

    public void BeginFrame(UISystem ui)
    {
        // The pattern matches only a non-null answer: a 1280x720 window whose game now wants
        // 720x1280 is resized, while a size the user dragged is just adopted.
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
        if (_buttonEvents == null)
            FeedButtonStates(pointer, mouse);
        else
            FeedButtonEvents(_buttonEvents, pointer, mouse);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero)
            pointer.Scroll(mouse, wheel);
    }

    /// <summary>Presses inside the window and the releases that end them, in the order they happened.</summary>
    private void FeedButtonEvents(X11ButtonEvents buttonEvents, PointerRouter pointer, System.Numerics.Vector2 mouse)
    {
        _arrived.Clear();
        buttonEvents.Drain(_arrived);
        foreach (var (button, down) in _arrived)
        {
            if (down && Raylib.IsCursorOnScreen() && _down.Add(button))
                pointer.Press(mouse, button);
            else if (!down && _down.Remove(button))
                pointer.Release(mouse, button);
        }
    }

    /// <summary>Without the display's events: what changed since the last frame.</summary>
    private static void FeedButtonStates(PointerRouter pointer, System.Numerics.Vector2 mouse)
    {
        foreach (var button in s_buttons)
        {
            if (Raylib.IsMouseButtonPressed(Native.ToNative(button)))
                pointer.Press(mouse, button);
            if (Raylib.IsMouseButtonReleased(Native.ToNative(button)))
                pointer.Release(mouse, button);
        }
    }

    /// <summary>Every key pressed since the last frame, from the window library's queue, then held navigation keys' repeats.</summary>
    private void FeedKeys(UISystem ui)
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (Array.FindIndex(s_navigationKeys, k => k.Key == key) is var at and >= 0)
                ui.Navigate(s_navigationKeys[at].Direction);
            else if (key is KeyboardKey.Enter or KeyboardKey.KpEnter)
                ui.Submit();
            else if (key == KeyboardKey.Escape && ui.TakesCancel)
                ui.Cancel();
            else if (key == KeyboardKey.Escape)
                _escaped = true;
            else if (key == KeyboardKey.M)
                Veltra.Engine.Audio.AudioPlayer.ToggleMute();
        }
        foreach (var (key, direction) in s_navigationKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key))
                ui.Navigate(direction);
        }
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
        _buttonEvents?.Dispose();
        if (Veltra.Engine.Audio.AudioPlayer.Output == _audio)
            Veltra.Engine.Audio.AudioPlayer.Output = null;
        _audio?.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
