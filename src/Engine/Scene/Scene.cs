namespace Veltra.Engine;

/// <summary>The root objects of the running scene, in drawing order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();
    private readonly GameLoop _loop;

    internal Scene(GameLoop loop) => _loop = loop;

    public IReadOnlyList<SceneObject> Roots => RootList;

    public string Name { get; internal set; } = "Main";

    /// <summary>The first object with that name, searched depth-first in sibling order (active objects only).</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var root in RootList.ToArray())
        {
            var found = Search(root);
            if (found != null)
                return found;
        }
        return null;

        SceneObject? Search(SceneObject node)
        {
            if (!node.ActiveInHierarchy)
                return null;
            if (node.Name == name)
                return node;
            foreach (var child in node.Children)
            {
                var hit = Search(child);
                if (hit != null)
                    return hit;
            }
            return null;
        }
    }

    /// <summary>The object at a path whose first name is a root's ("UI Canvas/100"), or null; inactive objects count.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        foreach (var root in RootList)
        {
            if (root.Name == rootName && root.Find(rest) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Destroys every root that is not kept across scenes and names the new scene.</summary>
    public void Clear(string newName)
    {
        _loop.MainThread.CheckAccess();
        foreach (var root in RootList.ToArray())
        {
            if (!root.KeepAcrossScenes)
                SceneObject.DestroyNow(root);
        }
        Name = newName;
    }

    /// <summary>Moves on with every change that can alter a frame, so the UI knows when to look for canvases again.</summary>
    internal int DrawingVersion { get; private set; }

    internal void NoteDrawingChange() => DrawingVersion++;

    /// <summary>Objects laid out before whose placement changed since the last snapshot, each once.</summary>
    internal List<UI.UINode> MovedNodes { get; } = new();

    internal void NoteMove(UI.UINode node) => MovedNodes.Add(node);

    internal void AddRoot(SceneObject o) => RootList.Add(o);

    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);

    internal int IndexOfRoot(SceneObject o) => RootList.IndexOf(o);
}
