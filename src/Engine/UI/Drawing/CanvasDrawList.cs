using System.Numerics;
using System.Runtime.InteropServices;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;

namespace Veltra.Engine.UI;

/// <summary>
/// The retained drawn widgets and hit targets of one canvas drawn over the whole screen. Walked again
/// only when something under the canvas was marked (see <see cref="UINode.MarkDirty"/>) or the screen or
/// canvas scale changed; a walk lays out again only objects whose placement or parent's layout changed,
/// and each widget hands back its last command while its mesh and placement stay the same. An object
/// that only moved is laid out again with what lies below it, without a walk (<see cref="TryMove"/>):
/// its items take the new placement in place and are listed in <see cref="MovedItems"/>.
/// Canvas space has its origin at the bottom-left corner and grows upwards; screen space has it
/// at the top-left corner and grows downwards.
/// </summary>
internal sealed class CanvasDrawList
{
    private readonly List<DrawItem> _items = new();
    private readonly List<UIGraphic> _hitTargets = new();
    private readonly List<int> _movedItems = new();
    private SceneObject? _root;
    // The clip of the object being visited, in screen pixels; null while nothing clips.
    private Rect? _clip;

    /// <summary>The drawn widgets in drawing order.</summary>
    public List<DrawItem> Items => _items;

    /// <summary>The widgets that receive the pointer, in drawing order (the last one is on top).</summary>
    public IReadOnlyList<UIGraphic> HitTargets => _hitTargets;

    /// <summary>Where each item's vertices begin in the snapshot's vertex buffer, as the last batching wrote them.</summary>
    public List<int> FirstVertices { get; } = new();

    /// <summary>Counts the walks; an object records the walk that last drew it.</summary>
    public int WalkNumber { get; private set; }

    /// <summary>Whether the canvas is among those the snapshot draws.</summary>
    public bool Drawn { get; set; }

    /// <summary>Items that took a new placement since the last batching, in no order.</summary>
    public List<int> MovedItems => _movedItems;

    /// <summary>A moved item is a command of its own (a text), so the vertex buffer cannot be patched in place.</summary>
    public bool MovedCommands { get; private set; }

    /// <summary>The moves were batched: nothing is waiting to be patched.</summary>
    public void ClearMoves()
    {
        _movedItems.Clear();
        MovedCommands = false;
    }

    /// <summary>
    /// Lays out again an object of the last walk whose placement changed, and everything below it whose layout that
    /// changes, and gives their items the new placement. Returns false, having changed nothing the next walk relies
    /// on, when the move changes more than placements (a rectangle's size, a clip): the canvas must be walked.
    /// </summary>
    public bool TryMove(UINode node)
    {
        var owner = node.Owner;
        if (ReferenceEquals(owner, _root) || owner.Parent is not { } parent)
            return false;
        return Relayout(owner, parent.UI);
    }

    private bool Relayout(SceneObject child, UINode parentUi)
    {
        var ui = child.UI;
        if (!ui.NeedsLayout(parentUi.LayoutStamp))
            return true;
        if (ui.Clip is { IsActiveAndEnabled: true })
            return false;
        var (rect, toParent) = Place(child, parentUi.LayoutRect);
        // Widgets build their meshes for their rectangle: a new size is drawn anew by a walk.
        if (rect != ui.LayoutRect)
            return false;
        var stamp = ui.LayoutStamp;
        ui.SetLayout(rect, toParent * parentUi.ToScreen, parentUi.LayoutStamp);
        if (ui.LayoutStamp == stamp)
            return true;
        var items = CollectionsMarshal.AsSpan(_items);
        for (var i = ui.FirstItem; i < ui.FirstItem + ui.ItemCount; i++)
        {
            ref var item = ref items[i];
            if (item.Graphic is not { } graphic || item.Mesh is not { } mesh)
                return false;
            if (item.Command is not null)
            {
                item.Command = graphic.CommandFor(mesh, ui.ToScreen);
                if (item.Command is null)
                    return false;
                MovedCommands = true;
            }
            item.ToScreen = ui.ToScreen;
            _movedItems.Add(i);
        }
        var children = child.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var next = children[i];
            if (IsDrawnChild(next) && !Relayout(next, ui))
                return false;
        }
        return true;
    }

    /// <summary>Walks the canvas on <paramref name="canvasObject"/> again if needed; returns whether its commands may have changed.</summary>
    public bool Update(SceneObject canvasObject, Vector2 screen)
    {
        var node = canvasObject.UI;
        var scaling = node.Scaling;
        var scale = scaling is not null && scaling.IsActiveAndEnabled ? scaling.ComputeScale(screen) : 1f;
        var canvas = node.Canvas ?? throw new ArgumentException($"'{canvasObject.Name}' has no canvas.", nameof(canvasObject));
        canvas.ScaleFactor = scale;
        var rect = new Rect(0, 0, screen.X / scale, screen.Y / scale);
        var toScreen = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(0, screen.Y);
        var stamp = node.LayoutStamp;
        node.SetLayout(rect, toScreen, 0);
        if (!node.CanvasDirty && node.LayoutStamp == stamp)
            return false;
        node.CanvasDirty = false;
        _root = canvasObject;
        _items.Clear();
        _hitTargets.Clear();
        ClearMoves();
        _clip = null;
        WalkNumber++;
        Visit(canvasObject);
        return true;
    }

    // Indexed loops: this runs for every object of a changed canvas, and enumerators through the
    // read-only interfaces would allocate once per object.
    private void Visit(SceneObject node)
    {
        var ui = node.UI;
        var outerClip = _clip;
        var clips = ui.Clip is { IsActiveAndEnabled: true };
        if (clips)
        {
            _clip = Intersect(ScreenBounds(ui.LayoutRect, ui.ToScreen), outerClip);
            AddCommand(ui.ClipStart = Kept(ui.ClipStart, _clip));
        }
        ui.ScreenClip = _clip;
        var graphics = ui.Graphics;
        var firstItem = _items.Count;
        for (var i = 0; i < graphics.Length; i++)
        {
            if (graphics[i].IsActiveAndEnabled)
                AddGraphic(graphics[i], ui);
        }
        ui.NoteWalk(this, WalkNumber, firstItem, _items.Count - firstItem);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsDrawnChild(child))
                continue;
            var childUi = child.UI;
            if (childUi.NeedsLayout(ui.LayoutStamp))
            {
                var (rect, toParent) = Place(child, ui.LayoutRect);
                childUi.SetLayout(rect, toParent * ui.ToScreen, ui.LayoutStamp);
            }
            Visit(child);
        }
        if (clips)
        {
            _clip = outerClip;
            AddCommand(ui.ClipEnd = Kept(ui.ClipEnd, outerClip));
        }
    }

    /// <summary>The clip command of the last walk while its rectangle stays the same, so a walk allocates none.</summary>
    private static ClipDraw Kept(ClipDraw? kept, Rect? rect) => kept is not null && kept.ScreenRect == rect ? kept : new ClipDraw(rect);

    private void AddCommand(DrawCommand command) => _items.Add(new DrawItem(null, command, null, default, null));

    private static Rect ScreenBounds(Rect rect, Matrix3x2 toScreen)
    {
        var a = Vector2.Transform(rect.Min, toScreen);
        var b = Vector2.Transform(rect.Max, toScreen);
        var c = Vector2.Transform(new Vector2(rect.X, rect.Y + rect.Height), toScreen);
        var d = Vector2.Transform(new Vector2(rect.X + rect.Width, rect.Y), toScreen);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>The part of <paramref name="rect"/> inside <paramref name="outer"/> (empty when they do not meet).</summary>
    private static Rect Intersect(Rect rect, Rect? outer)
    {
        if (outer is not { } o)
            return rect;
        var min = Vector2.Max(rect.Min, o.Min);
        var max = Vector2.Max(min, Vector2.Min(rect.Max, o.Max));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Whether a child of a drawn object is drawn: the parent is active in the hierarchy, so the child is when it is active itself.</summary>
    private static bool IsDrawnChild(SceneObject child) => child.ActiveSelf && !child.IsGoingAway && !IsSwitchedOffCanvas(child);

    /// <summary>A switched-off canvas hides its whole tree, nested canvases included, wherever it sits.</summary>
    private static bool IsSwitchedOffCanvas(SceneObject node) => node.UI.Canvas is { Enabled: false };

    /// <summary>The child's rectangle in its own space and the transform from there to the parent's space.</summary>
    private static (Rect Rect, Matrix3x2 ToParent) Place(SceneObject child, Rect parentRect)
    {
        var localScale = child.LocalScale;
        var scale = Matrix3x2.CreateScale(localScale.X, localScale.Y);
        var angle = child.LocalEulerAngles.Z;
        var turned = angle == 0f ? scale : scale * Matrix3x2.CreateRotation(angle * (MathF.PI / 180f));
        var ui = child.UI.Rect;
        if (ui is null)
        {
            // A plain object spans its parent's rectangle, placed by its local position.
            var offset = new Vector2(child.LocalPosition.X, child.LocalPosition.Y);
            return (parentRect, turned * Matrix3x2.CreateTranslation(offset));
        }
        var rect = ui.ComputeRect(parentRect, out var pivotPosition);
        return (rect, turned * Matrix3x2.CreateTranslation(pivotPosition));
    }

    private void AddGraphic(UIGraphic graphic, UINode node)
    {
        if (graphic.ReceivesPointer)
            _hitTargets.Add(graphic);
        if (graphic.Color.A <= 0f)
            return;
        try
        {
            var mesh = graphic.GetMesh(node.LayoutRect);
            if (graphic.WritesMeshQuads(out var texture))
            {
                if (mesh.QuadCount > 0)
                    _items.Add(new DrawItem(graphic, null, mesh, node.ToScreen, texture));
                return;
            }
            var command = graphic.CommandFor(mesh, node.ToScreen);
            if (command != null)
                _items.Add(new DrawItem(graphic, command, mesh, node.ToScreen, null));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
