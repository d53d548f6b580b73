using Veltra.Engine;
using VeltraCommon.Util;

namespace GameScripts;

/// <summary>The launcher's UI layer, which the module's screens go on.</summary>
public static class LauncherLayer
{
    /// <summary>The layer, or null without a launcher.</summary>
    public static SceneObject? Find()
    {
        // Called from the module's static entry point, which has no object yet: the launcher is in the running loop.
        var launcher = GameLoop.Current?.Scene.FindByName("Launcher");
        return launcher is null ? null : TransformUtil.getChildTrans(launcher, "UI Canvas/100");
    }
}
