using Veltra.Engine;
using Veltra.Engine.Logging;

namespace Veltra.Host.Startup;

/// <summary>
/// Stands where the boot component of the first scene goes: it finds the UI layer
/// "UI Canvas/100" that start-up panels are placed on and sets the frame rate.
/// </summary>
public sealed class StartupPlaceholder : Component
{
    /// <summary>The UI layer below this object, or null when the scene lacks it.</summary>
    public SceneObject Layer { get; private set; }

    protected override void OnCreate()
    {
        Layer = SceneObject.Find("UI Canvas/100");
        if (Layer is null)
            Log.Error("StartupPlaceholder: the child \"UI Canvas/100\" is missing.");
        GameLoop.Current.Clock.TargetFrameRate = 60;
    }
}
