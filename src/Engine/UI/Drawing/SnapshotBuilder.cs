using System.Numerics;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;

namespace Veltra.Engine.UI;

/// <summary>
/// Lays out every canvas of a scene and collects its widgets' draw commands and hit targets.
/// Canvas space has its origin at the bottom-left corner and grows upwards; screen space has it
/// at the top-left corner and grows downwards.
/// </summary>
internal sealed class SnapshotBuilder
{
    private readonly List<DrawCommand> _commands;
    private readonly List<HitTarget> _hits;
    // The clip of the object being added, in screen pixels; null while nothing clips.
    private Rect? _clip;

    /// <param name="expectedCommands">Room for this many commands up front (the last frame's count), so a full screen does not regrow the list.</param>
    /// <param name="hits">The hit targets to fill; cleared first, so the caller can keep one list across frames.</param>
    public SnapshotBuilder(int expectedCommands, List<HitTarget> hits)
    {
        _commands = new List<DrawCommand>(expectedCommands);
        _hits = hits;
        _hits.Clear();
    }

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Build(Scene scene, Vector2 screen)
    {
        var canvases = new List<Canvas>();
        foreach (var root in scene.Roots)
            FindCanvases(root, canvases);
        // A stable sort: canvases of equal order stay in scene order.
        foreach (var canvas in canvases.OrderBy(c => c.SortingOrder))
            AddCanvas(canvas, screen);
    }

    private static void FindCanvases(SceneObject node, List<Canvas> into)
    {
        if (!node.ActiveInHierarchy)
            return;
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null)
        {
            if (canvas.IsActiveAndEnabled)
                into.Add(canvas);
            return;
        }
        foreach (var child in node.Children)
            FindCanvases(child, into);
    }

    private void AddCanvas(Canvas canvas, Vector2 screen)
    {
        var scaling = canvas.SceneObject.GetComponent<CanvasScaling>();
        var scale = scaling != null && scaling.IsActiveAndEnabled ? scaling.ComputeScale(screen) : 1f;
        canvas.ScaleFactor = scale;
        var rect = new Rect(0, 0, screen.X / scale, screen.Y / scale);
        var toScreen = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(0, screen.Y);
        AddNode(canvas.SceneObject, rect, toScreen);
    }

    private void AddNode(SceneObject node, Rect rect, Matrix3x2 toScreen)
    {
        var ui = node.GetComponent<UIRect>();
        if (ui != null)
        {
            ui.LocalRect = rect;
            ui.LocalToScreen = toScreen;
        }
        var outerClip = _clip;
        var clips = node.GetComponent<UIClip>() is { IsActiveAndEnabled: true };
        if (clips)
        {
            _clip = Intersect(ScreenBounds(rect, toScreen), outerClip);
            _commands.Add(new ClipDraw(_clip));
        }
        // Indexed loops: this runs for every object of every canvas each frame, and enumerators
        // through the read-only interfaces would allocate once per object.
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIGraphic graphic && !graphic.Destroyed && graphic.IsActiveAndEnabled)
                AddGraphic(graphic, rect, toScreen);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy || IsSwitchedOffCanvas(child))
                continue;
            var (childRect, childToScreen) = Place(child, rect);
            AddNode(child, childRect, childToScreen * toScreen);
        }
        if (clips)
        {
            _clip = outerClip;
            _commands.Add(new ClipDraw(outerClip));
        }
    }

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

    /// <summary>A switched-off canvas hides its whole tree, nested canvases included, wherever it sits.</summary>
    private static bool IsSwitchedOffCanvas(SceneObject node) => node.GetComponent<Canvas>() is { Enabled: false };

    /// <summary>The child's rectangle in its own space and the transform from there to the parent's space.</summary>
    private static (Rect Rect, Matrix3x2 ToParent) Place(SceneObject child, Rect parentRect)
    {
        var scale = Matrix3x2.CreateScale(child.LocalScale.X, child.LocalScale.Y);
        var rotation = Matrix3x2.CreateRotation(child.LocalEulerAngles.Z * (MathF.PI / 180f));
        var ui = child.GetComponent<UIRect>();
        if (ui is null)
        {
            // A plain object spans its parent's rectangle, placed by its local position.
            var offset = new Vector2(child.LocalPosition.X, child.LocalPosition.Y);
            return (parentRect, scale * rotation * Matrix3x2.CreateTranslation(offset));
        }
        var rect = ui.ComputeRect(parentRect);
        var toParent = scale * rotation * Matrix3x2.CreateTranslation(ui.ComputePivotPosition(parentRect));
        return (rect, toParent);
    }

    private void AddGraphic(UIGraphic graphic, Rect rect, Matrix3x2 toScreen)
    {
        if (graphic.ReceivesPointer && Matrix3x2.Invert(toScreen, out var toLocal))
            _hits.Add(new HitTarget(graphic, toLocal, rect, _clip));
        if (graphic.Color.A <= 0f)
            return;
        DrawCommand command;
        try { command = graphic.GetDrawCommand(rect, toScreen); }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        if (command != null)
            _commands.Add(command);
    }
}
