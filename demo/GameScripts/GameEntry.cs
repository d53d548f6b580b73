using Game_Logic.VeltraBase.Launcher;
using Veltra.Engine.Logging;

/// <summary>The module's entry point, called once by the launcher after loading.</summary>
public static class GameEntry
{
    public static void Start()
    {
        Log.Info("GameEntry Start()");
        GameScripts.FirstScreen.Show(GameScripts.FirstScreenText.Load(GameLauncher.m_abGameResXml));
        GameScripts.MsgBoxView.Install(GameScripts.FirstScreen.UILayer());
        GameScripts.AnimationCorner.Show(GameScripts.FirstScreen.UILayer()?.Find(GameScripts.FirstScreen.ObjectName));
        GameScripts.DemoBundles.Install(GameLauncher.m_abGameResXml);
        SplashPanel.GetInstance()?.RemoveSplash();
    }
}
