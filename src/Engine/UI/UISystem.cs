using System.Numerics;
using System.Runtime.CompilerServices;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// The UI of one game loop: builds the draw snapshot after each tick, routes pointer input and
/// keeps the selected object, which receives the navigation keys. A backend calls
/// <see cref="BuildSnapshot"/> after <see cref="GameLoop.Tick"/> and draws the result; headless
/// runs and tests call the same.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<GameLoop, UISystem> s_systems = new();
    // Used on the main thread only, by snapshots and the hit tests between them.
    private readonly SnapshotBuilder _snapshots = new();

    private UISystem(GameLoop loop)
    {
        Loop = loop;
        Pointer = new PointerRouter(this);
        loop.AddSystem(this);
    }

    public static UISystem Of(GameLoop loop) => s_systems.GetValue(loop ?? throw new ArgumentNullException(nameof(loop)), l => new UISystem(l));

    /// <summary>The UI of <see cref="GameLoop.Current"/>.</summary>
    public static UISystem Current => Of(GameLoop.Current ?? throw new InvalidOperationException("No game loop is running."));

    public GameLoop Loop { get; }

    public PointerRouter Pointer { get; }

    /// <summary>The colour behind all canvases.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public DrawSnapshot LastSnapshot { get; private set; } = DrawSnapshot.Empty;

    /// <summary>The selected object (the last pressed control), or null.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>Makes <paramref name="target"/> the selected object: the old one gets deselect, the new one select.</summary>
    public void Select(SceneObject? target)
    {
        if (target == Selected)
            return;
        var data = new UIEventData();
        var old = Selected;
        Selected = target;
        UIEvents.Execute<IDeselectReceiver>(old, r => r.OnDeselect(data));
        UIEvents.Execute<ISelectReceiver>(target, r => r.OnSelect(data));
    }

    /// <summary>A navigation key, sent to the selected object at the start of the next tick.</summary>
    public void Navigate(NavigationDirection direction) =>
        Queue(() => UIEvents.Execute<IMoveReceiver>(Selected, r => r.OnMove(new NavigationEventData(direction))));

    public void Submit() => Queue(() => UIEvents.Execute<ISubmitReceiver>(Selected, r => r.OnSubmit(new UIEventData())));

    /// <summary>True when the selected object takes the cancel key; otherwise the key is free for the window's own use.</summary>
    public bool TakesCancel => Selected is { } selected && !EngineObject.IsMissing(selected) && UIEvents.FindReceiver<ICancelReceiver>(selected) == selected;

    public void Cancel() => Queue(() => UIEvents.Execute<ICancelReceiver>(Selected, r => r.OnCancel(new UIEventData())));

    void IFrameSystem.RunFrame(GameLoop loop)
    {
        if (EngineObject.IsMissing(Selected))
            Selected = null;
        else if (Selected.ActiveInHierarchy)
            UIEvents.Execute<IUpdateSelectedReceiver>(Selected, r => r.OnUpdateSelected(new UIEventData()));
    }

    private void Queue(Action handle) => Loop.MainThread.Post(_ => handle(), null);

    /// <summary>Lays out every canvas for the current <see cref="ScreenSettings"/> size and collects what to draw.</summary>
    public DrawSnapshot BuildSnapshot()
    {
        Loop.MainThread.CheckAccess();
        var screen = new Vector2(ScreenSettings.Width, ScreenSettings.Height);
        LastSnapshot = _snapshots.Build(Loop.Scene, screen, ClearColor, Loop.Clock.FrameCount);
        return LastSnapshot;
    }

    /// <summary>The object of the topmost widget under the screen point that receives the pointer, as of the last snapshot.</summary>
    public SceneObject? HitTest(Vector2 screenPoint) => _snapshots.HitTest(screenPoint);
}
