using Game_Logic.VeltraBase.Launcher;
using Veltra.Engine;
using Veltra.Engine.Scripting;
using Veltra.Engine.UI;
using Veltra.Tween;
using VeltraBase.AssetLoad;
using VeltraBase.MsgBox;
using VeltraCommon.Util;

namespace Veltra.Host.Modules;

/// <summary>
/// Undoes what a running module left in the shell, so that its assembly can be unloaded and collected and a new
/// build can start on a clean shell: its dispatchers (closed), handler groups, tweens, the message box view it
/// installed, the UI selection, and every scene object it made, with the routines and timed calls of their components.
/// Main thread only.
/// </summary>
public static class ModuleTeardown
{
    public static void Run(GameLoop loop, ShellObjects shell)
    {
        loop.MainThread.CheckAccess();
        DispatcherUtil.DestoryAllDispatcher();
        InsideMsgUtil.UnregisterAllHandleMsgDispatcher();
        TweenRunner.For(loop).KillAll();
        CMsgBox.ShareMsgBox().ImpMsgBox(null);
        AssetFileDownloader.DestroyInstance();
        UISystem.Of(loop).Select(null);
        shell.DestroyOthers(loop.Scene);
        GameLauncher.m_abGameResXml?.Unload(true);
        GameLauncher.m_abGameResXml = null;
        ScriptRuntime.UnloadModules();
    }
}
