using System.Numerics;
using System.Runtime.CompilerServices;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// The UI of one game loop: builds the draw snapshot after each tick and routes pointer input.
/// A backend calls <see cref="BuildSnapshot"/> after <see cref="GameLoop.Tick"/> and draws the
/// result; headless runs and tests call the same.
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<GameLoop, UISystem> s_systems = new();
    private IReadOnlyList<HitTarget> _hitTargets = Array.Empty<HitTarget>();

    private UISystem(GameLoop loop)
    {
        Loop = loop;
        Pointer = new PointerRouter(this);
    }

    public static UISystem Of(GameLoop loop) => s_systems.GetValue(loop ?? throw new ArgumentNullException(nameof(loop)), l => new UISystem(l));

    /// <summary>The UI of <see cref="GameLoop.Current"/>.</summary>
    public static UISystem Current => Of(GameLoop.Current);

    public GameLoop Loop { get; }

    public PointerRouter Pointer { get; }

    /// <summary>The colour behind all canvases.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public DrawSnapshot LastSnapshot { get; private set; } = DrawSnapshot.Empty;

    /// <summary>Lays out every canvas for the current <see cref="ScreenSettings"/> size and collects what to draw.</summary>
    public DrawSnapshot BuildSnapshot()
    {
        Loop.MainThread.CheckAccess();
        var builder = new SnapshotBuilder();
        var screen = new Vector2(ScreenSettings.Width, ScreenSettings.Height);
        builder.Build(Loop.Scene, screen);
        _hitTargets = builder.HitTargets;
        LastSnapshot = new DrawSnapshot(Loop.Clock.FrameCount, screen, ClearColor, builder.Commands);
        return LastSnapshot;
    }

    /// <summary>The object of the topmost widget under the screen point that receives the pointer, as of the last snapshot.</summary>
    public SceneObject HitTest(Vector2 screenPoint)
    {
        for (var i = _hitTargets.Count - 1; i >= 0; i--)
        {
            var target = _hitTargets[i];
            if (target.Graphic.IsActiveAndEnabled && target.Graphic.ReceivesPointer && target.Contains(screenPoint))
                return target.Graphic.SceneObject;
        }
        return null;
    }
}
