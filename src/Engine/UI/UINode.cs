using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// What the draw snapshot keeps of one scene object: its rectangle, canvas, canvas scaling, widgets
/// and mesh effects (looked up again only when its components change), its layout from the last
/// snapshot, and, on a canvas drawn on its own, that canvas's retained draw list.
/// A change that can alter a frame (placement, activity, parenting, sibling order, components, a widget
/// or rectangle setting) calls <see cref="MarkDirty"/>: every canvas above the object must be walked
/// again; a canvas nothing marked reuses its last commands and hit targets.
/// </summary>
internal sealed class UINode
{
    private static int s_lastStamp;
    private readonly SceneObject _owner;
    private bool _inverted;
    private bool _invertible;
    private Matrix3x2 _screenToLocal;

    public UINode(SceneObject owner) => _owner = owner;

    public UIRect? Rect { get; private set; }

    public Canvas? Canvas { get; private set; }

    public CanvasScaling? Scaling { get; private set; }

    public UIGraphic[] Graphics { get; private set; } = Array.Empty<UIGraphic>();

    public MeshEffect[] Effects { get; private set; } = Array.Empty<MeshEffect>();

    public UIClip? Clip { get; private set; }

    /// <summary>The clip the object was drawn in at the last walk, in screen pixels; null when nothing clips it.</summary>
    public Rect? ScreenClip { get; set; }

    /// <summary>The commands that start and end the object's clip, from the last walk.</summary>
    public ClipDraw? ClipStart { get; set; }

    public ClipDraw? ClipEnd { get; set; }

    /// <summary>The object's own placement or rectangle settings changed since its last layout.</summary>
    public bool PlacementChanged { get; private set; } = true;

    /// <summary>Set on a canvas's node when something under it changed since its last walk.</summary>
    public bool CanvasDirty { get; set; } = true;

    /// <summary>The retained commands and hit targets when this object's canvas is drawn on its own.</summary>
    public CanvasDrawList? DrawList { get; set; }

    /// <summary>The rectangle in the object's own space, from the last layout.</summary>
    public Rect LayoutRect { get; private set; }

    /// <summary>From the object's own space to screen pixels, from the last layout.</summary>
    public Matrix3x2 ToScreen { get; private set; }

    /// <summary>Unique to each layout result: a child whose parent's stamp moved on is laid out again.</summary>
    public int LayoutStamp { get; private set; }

    /// <summary>The parent's <see cref="LayoutStamp"/> when this object was last laid out.</summary>
    public int ParentStamp { get; private set; }

    /// <summary>Whether the layout must be computed again under a parent laid out with <paramref name="parentStamp"/>.</summary>
    public bool NeedsLayout(int parentStamp) => PlacementChanged || LayoutStamp == 0 || ParentStamp != parentStamp;

    /// <summary>Keeps a layout; a result equal to the last one keeps its stamp, so the children stay as they are.</summary>
    public void SetLayout(Rect rect, Matrix3x2 toScreen, int parentStamp)
    {
        PlacementChanged = false;
        ParentStamp = parentStamp;
        if (LayoutStamp != 0 && rect == LayoutRect && toScreen == ToScreen)
            return;
        LayoutRect = rect;
        ToScreen = toScreen;
        // Layouts happen on the main thread only.
        LayoutStamp = ++s_lastStamp;
        _inverted = false;
        if (Rect is not null)
        {
            Rect.LocalRect = rect;
            Rect.LocalToScreen = toScreen;
        }
    }

    /// <summary>Whether a screen point lies in the laid-out rectangle and its clip; the screen-to-local matrix is inverted on first use.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (!_inverted)
        {
            _invertible = Matrix3x2.Invert(ToScreen, out _screenToLocal);
            _inverted = true;
        }
        return (ScreenClip is not { } clip || clip.Contains(screenPoint))
            && _invertible && LayoutRect.Contains(Vector2.Transform(screenPoint, _screenToLocal));
    }

    /// <summary>The canvas list whose last walk drew this object, and the number of that walk.</summary>
    public CanvasDrawList? WalkedBy { get; private set; }

    public int WalkNumber { get; private set; }

    /// <summary>Where this object's own drawn widgets lie in <see cref="WalkedBy"/>'s items.</summary>
    public int FirstItem { get; private set; }

    public int ItemCount { get; private set; }

    /// <summary>Waiting in the scene's list of moved objects.</summary>
    public bool MoveNoted { get; set; }

    /// <summary>Records that walk <paramref name="walk"/> of <paramref name="list"/> drew this object's widgets as its items from <paramref name="firstItem"/> on.</summary>
    public void NoteWalk(CanvasDrawList list, int walk, int firstItem, int itemCount)
    {
        WalkedBy = list;
        WalkNumber = walk;
        FirstItem = firstItem;
        ItemCount = itemCount;
    }

    /// <summary>Looks up the UI components again after one was added or removed.</summary>
    public void RefreshParts()
    {
        var components = _owner.Components;
        UIRect? rect = null;
        Canvas? canvas = null;
        CanvasScaling? scaling = null;
        UIClip? clip = null;
        int graphics = 0, effects = 0;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case { Destroyed: true }: break;
                case UIRect r: rect ??= r; break;
                case Canvas c: canvas ??= c; break;
                case CanvasScaling s: scaling ??= s; break;
                case UIClip k: clip ??= k; break;
                case UIGraphic: graphics++; break;
                case MeshEffect: effects++; break;
            }
        }
        Rect = rect;
        Canvas = canvas;
        Scaling = scaling;
        Clip = clip;
        Graphics = Collect<UIGraphic>(components, graphics);
        Effects = Collect<MeshEffect>(components, effects);
        if (canvas is null)
            DrawList = null;
        PlacementChanged = true;
        MarkDirty();
    }

    private static T[] Collect<T>(IReadOnlyList<Component> components, int count) where T : Component
    {
        if (count == 0)
            return Array.Empty<T>();
        var found = new T[count];
        var n = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !match.Destroyed)
                found[n++] = match;
        }
        return found;
    }

    /// <summary>
    /// The object's placement or rectangle settings changed: it is laid out again. An object that was laid out
    /// before is noted with the scene, so that the next snapshot lays out again only it and what lies below it
    /// (its canvas is walked again only when the move changes more than placements); one never laid out waits
    /// for the walk its creation or activation asked for.
    /// </summary>
    public void MarkPlacementChanged()
    {
        PlacementChanged = true;
        if (LayoutStamp == 0 || MoveNoted)
            return;
        MoveNoted = true;
        _owner.Loop.Scene.NoteMove(this);
    }

    /// <summary>Marks every canvas above the object for a walk, without telling the scene (the snapshot is being built).</summary>
    public void MarkCanvasesDirty()
    {
        // Reference tests: a destroyed object compares equal to null, and its parents still need the mark.
        for (var node = _owner; node is not null; node = node.Parent)
        {
            if (node.UI.Canvas is not null)
                node.UI.CanvasDirty = true;
        }
    }

    /// <summary>The object this node belongs to.</summary>
    public SceneObject Owner => _owner;

    /// <summary>Something that shows in the frame changed on this object: every canvas above it is walked again.</summary>
    public void MarkDirty()
    {
        MarkCanvasesDirty();
        _owner.Loop.Scene.NoteDrawingChange();
    }
}
