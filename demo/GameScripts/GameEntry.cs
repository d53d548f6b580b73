/*
 * Builds the running game in one pass: options, table screen, message box, client with its poll,
 * then the bundle load. The client talks to the screen through inside messages of the table group,
 * so the screen must exist before the client starts. Client and screen stay in static properties,
 * which another call would replace.
 */
using Game_Logic.VeltraBase.Launcher;
using Game_Logic.VeltraBase.Launcher.Profiles;
using GameScripts.Client;
using GameScripts.Table;
using Veltra.Engine;
using Veltra.Engine.Logging;

/// <summary>The module's entry point, called once by the launcher after loading.</summary>
public static class GameEntry
{
    public const string ClientObjectName = "SlotClient";

    /// <summary>The running game's client, for the host's tests and tools to look at.</summary>
    public static SlotClient? Client { get; private set; }

    public static TableScreen? Screen { get; private set; }

    public static void Start()
    {
        Log.Info("GameEntry Start()");
        var options = GameOptions.Load();
        var layer = GameScripts.LauncherLayer.Find();
        Screen = TableScreen.Show(layer, GameScripts.FirstScreenText.Load(GameLauncher.m_abGameResXml).Title);
        GameScripts.MsgBoxView.Install(layer);
        GameScripts.AnimationCorner.Show(Screen.SceneObject);

        var lobbyUrl = options.Offline ? null : ServerProfiles.GetHttpURL();
        if (!options.Offline && string.IsNullOrEmpty(lobbyUrl))
        {
            Log.Warning("GameEntry: the server profile names no http_url; playing offline");
            // SlotClient takes only null as offline; an empty string would send it down the lobby
            // path.
            lobbyUrl = null;
        }
        var host = new SceneObject(ClientObjectName);
        var poll = host.AddComponent<DispatcherPoll>();
        Client = new SlotClient(host, options.PlayerName, lobbyUrl);
        Screen.Attach(Client);
        // Offline, this call already logs in and starts connecting the table, so the screen is
        // attached before it.
        Client.Start(poll, [Screen]);
        if (options.AutoplaySpins > 0)
            Autoplay.Start(Screen, Client, options.AutoplaySpins);
        if (options.ShowPaytable)
            Screen.Paytable.Open(Client.Bet);
        GameScripts.Table.LoadingBar.Show(Screen.SceneObject);
        GameScripts.DemoBundles.Install(GameLauncher.m_abGameResXml);
        SplashPanel.GetInstance()?.RemoveSplash();
    }
}
