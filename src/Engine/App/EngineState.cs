using Veltra.Engine.Animation;
using Veltra.Engine.Audio;
using Veltra.Engine.Bundles;
using Veltra.Engine.Graphics;
using Veltra.Engine.HostBridge;
using Veltra.Engine.Scripting;

namespace Veltra.Engine.App;

/// <summary>
/// The engine's process-wide state in one place: screen settings, device facts, host classes, the
/// resource folder and what was read from it, open bundles, accepted script libraries and the audio output.
/// </summary>
public static class EngineState
{
    /// <summary>Puts it all back as at process start: for a test, or a host that starts over with a new loop.</summary>
    public static void Reset()
    {
        OpenBundles.UnloadAll(true);
        ScreenSettings.Reset();
        DeviceFacts.Reset();
        HostClassRegistry.Clear();
        BuiltInResources.Folder = null;
        BuiltInResources.ClearAdded();
        GraphicsResources.Clear();
        AnimationAssetTypes.ClearLoaded();
        ScriptRuntime.Reset();
        AudioPlayer.Reset();
    }
}
