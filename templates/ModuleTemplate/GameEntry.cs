using MyGame;
using Veltra.Engine;
using Veltra.Engine.Logging;

/// <summary>The module's entry point: the shell calls <see cref="Start"/> once, on the main thread, after loading the module.</summary>
public static class GameEntry
{
    /// <summary>The screen the module shows, for its tests.</summary>
    public static HelloScreen Screen { get; private set; }

    public static void Start()
    {
        Log.Info("MyGame: GameEntry Start()");
        var group = new HelloGroup();
        // The entry point is static and has no object yet: the launcher's layer is in the running loop.
        Screen = HelloScreen.Show(HelloScreen.FindLayer(GameLoop.Current.Scene), group);
        Game_Logic.VeltraBase.Launcher.SplashPanel.GetInstance()?.RemoveSplash();
    }
}
