using System.Numerics;
using System.Runtime.InteropServices;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// Keeps the snapshot of one scene from frame to frame: finds the canvases again only after a change in
/// the scene, walks only the canvases something changed in, and hands back the last snapshot when no
/// canvas changed; otherwise it batches the canvases' widgets into a reused vertex buffer. The command
/// list is made only when someone reads it (tests, tools); the window draws the batches.
/// </summary>
internal sealed class SnapshotBuilder
{
    // Canvases drawn over the whole screen, in drawing order.
    private readonly List<SceneObject> _canvases = new();
    private readonly List<SceneObject> _found = new();
    private readonly DrawBatcher _batcher = new();
    private int _sceneVersion = -1;
    private DrawSnapshot? _last;

    public DrawSnapshot Build(Scene scene, Vector2 screen, Color clearColor, int frame)
    {
        var changed = _last is null || _last.ScreenSize != screen || _last.ClearColor != clearColor;
        if (scene.DrawingVersion != _sceneVersion)
        {
            _sceneVersion = scene.DrawingVersion;
            changed |= FindCanvases(scene);
        }
        var moved = ApplyMoves(scene);
        foreach (var canvas in _canvases)
        {
            changed |= ListOf(canvas).Update(canvas, screen);
        }
        if (!changed && !moved && _last is not null)
        {
            _last.Frame = frame;
            return _last;
        }
        if (changed || _last is null || !PatchMoves())
        {
            _batcher.Clear();
            foreach (var canvas in _canvases)
            {
                var list = ListOf(canvas);
                _batcher.Add(list.Items, list.FirstVertices);
                list.ClearMoves();
            }
        }
        _last = new DrawSnapshot(frame, screen, clearColor, this, _batcher);
        return _last;
    }

    /// <summary>
    /// Lays out again the objects that moved since the last snapshot, each in the canvas whose last walk drew it;
    /// a move that needs more than a new placement marks its canvas for a walk. Returns whether any item moved.
    /// </summary>
    private bool ApplyMoves(Scene scene)
    {
        var nodes = scene.MovedNodes;
        var moved = false;
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            node.MoveNoted = false;
            // Laid out since by a moved parent's layout, or going away (which marked its canvas).
            if (!node.PlacementChanged || node.Owner.IsGoingAway)
                continue;
            var list = node.WalkedBy;
            if (list is null || list.WalkNumber != node.WalkNumber || !list.Drawn || !list.TryMove(node))
                node.MarkCanvasesDirty();
            else
                moved = true;
        }
        nodes.Clear();
        return moved;
    }

    /// <summary>Rewrites the vertices of the moved items in place; false when a moved item is a command of its own.</summary>
    private bool PatchMoves()
    {
        foreach (var canvas in _canvases)
        {
            if (ListOf(canvas).MovedCommands)
                return false;
        }
        foreach (var canvas in _canvases)
        {
            var list = ListOf(canvas);
            var items = CollectionsMarshal.AsSpan(list.Items);
            foreach (var i in list.MovedItems)
                _batcher.Rewrite(items[i], list.FirstVertices[i]);
            list.ClearMoves();
        }
        return true;
    }

    /// <summary>The commands of the last snapshot, made (and kept by their widgets) on first reading.</summary>
    public IReadOnlyList<DrawCommand> CommandsOf(DrawSnapshot snapshot)
    {
        if (!ReferenceEquals(snapshot, _last))
            throw new InvalidOperationException("The commands of a snapshot are read before the next snapshot that differs from it is built.");
        var count = 0;
        foreach (var canvas in _canvases)
            count += ListOf(canvas).Items.Count;
        var commands = new List<DrawCommand>(count);
        foreach (var canvas in _canvases)
        {
            foreach (var item in ListOf(canvas).Items)
            {
                if (item.ToCommand() is { } command)
                    commands.Add(command);
            }
        }
        return commands;
    }

    /// <summary>The object of the topmost widget under the screen point that receives the pointer, as of the last snapshot.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            if (_canvases[c].UI.DrawList is not { } list)
                continue;
            var targets = list.HitTargets;
            for (var i = targets.Count - 1; i >= 0; i--)
            {
                var graphic = targets[i];
                if (graphic.IsActiveAndEnabled && graphic.ReceivesPointer && graphic.SceneObject.UI.Contains(screenPoint))
                    return graphic.SceneObject;
            }
        }
        return null;
    }

    private static CanvasDrawList ListOf(SceneObject canvas) => canvas.UI.DrawList ??= new CanvasDrawList();

    private static int SortingOrderOf(SceneObject canvas) => canvas.UI.Canvas?.SortingOrder ?? 0;

    /// <summary>Collects the active canvases in drawing order; returns whether they differ from the last ones.</summary>
    private bool FindCanvases(Scene scene)
    {
        _found.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveInHierarchy)
                Find(roots[i]);
        }
        // A stable insertion sort: canvases of equal order stay in scene order.
        for (var i = 1; i < _found.Count; i++)
        {
            var canvas = _found[i];
            var j = i - 1;
            for (; j >= 0 && SortingOrderOf(_found[j]) > SortingOrderOf(canvas); j--)
                _found[j + 1] = _found[j];
            _found[j + 1] = canvas;
        }
        var same = _found.Count == _canvases.Count;
        for (var i = 0; same && i < _found.Count; i++)
            same = ReferenceEquals(_found[i], _canvases[i]);
        if (same)
            return false;
        foreach (var canvas in _canvases)
            ListOf(canvas).Drawn = false;
        _canvases.Clear();
        _canvases.AddRange(_found);
        foreach (var canvas in _canvases)
            ListOf(canvas).Drawn = true;
        return true;
    }

    /// <summary>Below an active object: the canvases of its subtree that are switched on.</summary>
    private void Find(SceneObject node)
    {
        var canvas = node.UI.Canvas;
        if (canvas is not null)
        {
            if (canvas.IsActiveAndEnabled)
                _found.Add(node);
            return;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf && !children[i].IsGoingAway)
                Find(children[i]);
        }
    }
}
