using System.Numerics;
using Veltra.Engine.UI;

namespace Veltra.Engine;

/// <summary>
/// A named node of the scene tree: parent, children in sibling order, an active flag,
/// a local placement (position, rotation in Euler degrees, scale) and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _destroying;
    private Scene _scene;
    private Vector3 _localPosition;
    private Vector3 _localEulerAngles;
    private Vector3 _localScale = Vector3.One;

    public SceneObject(string? name = "Object", SceneObject? parent = null)
    {
        // A child lives in its parent's loop, whichever loop was made or ticked last.
        var loop = parent?.Loop ?? GameLoop.Current ?? throw new InvalidOperationException("No game loop is running.");
        loop.MainThread.CheckAccess();
        if (parent is not null && parent.IsGoingAway)
            throw new ArgumentException("The parent has been destroyed.", nameof(parent));
        Name = name;
        Loop = loop;
        UI = new UINode(this);
        _scene = loop.Scene;
        if (parent is null)
            _scene.AddRoot(this);
        else
            AttachTo(parent);
        UI.MarkDirty();
    }

    /// <summary>The loop this object lives in: its parent's, or for a root the current one when it was made.</summary>
    public GameLoop Loop { get; }

    /// <summary>What the UI's draw snapshot keeps of this object.</summary>
    internal UINode UI { get; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => Place(ref _localPosition, value);
    }

    /// <summary>Rotation in Euler degrees (x, y, z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEulerAngles;
        set => Place(ref _localEulerAngles, value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => Place(ref _localScale, value);
    }

    /// <summary>
    /// Takes the backing field by reference so that the three placement setters share one rule: an
    /// equal value returns early and does not mark the UI.
    /// </summary>
    private void Place(ref Vector3 field, Vector3 value)
    {
        if (field == value)
            return;
        field = value;
        UI.MarkPlacementChanged();
    }

    /// <summary>The rendering layer number; kept for game code that groups objects by it.</summary>
    public int Layer { get; set; }

    /// <summary>Survives scene changes (see <see cref="Scene.Clear"/>); only roots can be kept.</summary>
    public bool KeepAcrossScenes { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Worked out on each read by walking up the parents, so one inactive or dying ancestor makes
    /// the whole subtree read as inactive without touching its own flags.
    /// </summary>
    public bool ActiveInHierarchy => !IsGoingAway && _activeSelf && (_parent is null || _parent.ActiveInHierarchy);

    /// <summary>Destroyed, or being destroyed: its hooks are running their last calls.</summary>
    internal bool IsGoingAway => Destroyed || _destroying;

    /// <summary>
    /// A linear search of the list that holds the node; -1 once DestroyNow has taken the node out
    /// of the tree.
    /// </summary>
    public int SiblingIndex => _parent is null ? _scene.IndexOfRoot(this) : _parent._children.IndexOf(this);

    /// <summary>Position in world space, from the local placements of this object and its ancestors.</summary>
    public Vector3 WorldPosition
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        // Goes through LocalPosition, so Place does the change check and the UI marking for world
        // positions too.
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, Invert(_parent.LocalToWorld));
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = LocalMatrix;
            // Row-vector order: the local matrix applies first, then the parent's. With local
            // position (1,0,0) under an unrotated root at (10,0,0) with scale 2, the world x is 1
            // * 2 + 10 = 12.
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    private Matrix4x4 LocalMatrix
    {
        get
        {
            var r = LocalEulerAngles * (MathF.PI / 180f);
            // Rotates about Z, then X, then Y. Matrix products do not commute, so another order
            // would turn objects differently for the same angles.
            var rotation = Matrix4x4.CreateRotationZ(r.Z) * Matrix4x4.CreateRotationX(r.X) * Matrix4x4.CreateRotationY(r.Y);
            return Matrix4x4.CreateScale(LocalScale) * rotation * Matrix4x4.CreateTranslation(LocalPosition);
        }
    }

    /// <summary>
    /// A matrix with a zero scale on an axis has no inverse. The identity then makes the
    /// WorldPosition setter store the world value as the local position.
    /// </summary>
    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;

    public void MarkKeepAcrossScenes()
    {
        Loop.MainThread.CheckAccess();
        // Moves to the root before the flag is set, because AttachTo clears it on each node that
        // gets a parent.
        if (_parent != null)
            SetParent(null, true);
        KeepAcrossScenes = true;
    }

    public void SetActive(bool active)
    {
        Loop.MainThread.CheckAccess();
        if (_activeSelf == active || Destroyed)
            return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        UI.MarkDirty();
        // Under an inactive parent both readings are false, so only the flag changes and no hook
        // runs. The same holds while the node is being destroyed.
        if (wasActive != ActiveInHierarchy)
            PropagateActivation(ActiveInHierarchy);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the scene root), as the last sibling.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        Loop.MainThread.CheckAccess();
        if (ReferenceEquals(parent, _parent) || IsGoingAway)
            return;
        if (parent is not null && parent.IsGoingAway)
            throw new ArgumentException("The parent has been destroyed.", nameof(parent));
        for (var p = parent; p != null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        }
        var world = WorldPosition;
        var wasActive = ActiveInHierarchy;
        Detach();
        if (parent is null)
            _scene.AddRoot(this);
        else
            AttachTo(parent);
        UI.MarkDirty();
        if (worldPositionStays)
            WorldPosition = world;
        if (wasActive != ActiveInHierarchy)
            PropagateActivation(ActiveInHierarchy);
    }

    public void SetSiblingIndex(int index)
    {
        Loop.MainThread.CheckAccess();
        if (Destroyed)
            return;
        var list = _parent is null ? _scene.RootList : _parent._children;
        list.Remove(this);
        // The upper limit is the count after removal. Moving A in [A, B, C] to index 2 leaves [B,
        // C], then inserts at 2 and gives [B, C, A]; int.MaxValue clamps to the end in the same
        // way.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        UI.MarkDirty();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The descendant at a path of child names separated by '/', or null.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
            return this;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
                continue;
            current = current._children.FirstOrDefault(c => c.Name == part);
            if (current is null)
                return null;
        }
        return current;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        Loop.MainThread.CheckAccess();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type.", nameof(type));
        if (IsGoingAway)
            throw new InvalidOperationException($"'{Name}' has been destroyed; it takes no more components.");
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(component);
        return component;
    }

    /// <summary>
    /// Used by SceneCloner, which has already set the component's SceneObject. It does not
    /// activate: the cloner does that once the fields of all copies are filled and RunCloned has
    /// been called on them.
    /// </summary>
    internal void AttachCloned(Component component)
    {
        _components.Add(component);
        UI.RefreshParts();
        Loop.Register(component);
    }

    /// <summary>
    /// Activation comes last, so a hook it runs already finds the component on its object and
    /// registered with the loop.
    /// </summary>
    private void Attach(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        UI.RefreshParts();
        Loop.Register(component);
        if (ActiveInHierarchy)
            component.Activate();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c.Destroyed && c is T match)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type) =>
        _components.FirstOrDefault(c => !c.Destroyed && type.IsInstanceOfType(c));

    /// <summary>The first component whose type's short or full name equals <paramref name="typeName"/>.</summary>
    public Component? GetComponent(string typeName) =>
        _components.FirstOrDefault(c => !c.Destroyed && IsOfTypeName(c.GetType(), typeName));

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.Destroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found.ToArray();

        static void Collect(SceneObject node, List<T> into, bool inactive)
        {
            if (!inactive && !node.ActiveInHierarchy)
                return;
            into.AddRange(node.GetComponents<T>());
            foreach (var child in node._children)
                Collect(child, into, inactive);
        }
    }

    private static bool IsOfTypeName(Type type, string name)
    {
        // Climbs the base types, so a base class name matches too; it stops before Component,
        // whose own name therefore matches nothing.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            if (t.Name == name || t.FullName == name)
                return true;
        }
        return false;
    }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject target)
    {
        if (IsMissing(target))
            return;
        // A target that is not a SceneObject must be a Component, or the cast throws. A component
        // without an object has no loop, and nothing happens.
        var loop = target is SceneObject o ? o.Loop : ((Component)target).SceneObject?.Loop;
        loop?.DestroyLater(target);
    }

    /// <summary>Destroys the object now, with its children and components.</summary>
    public static void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case null:
                return;
            case SceneObject o when !o.IsGoingAway:
                o.Loop.MainThread.CheckAccess();
                // Runs before Detach so that the hooks still see the node's parent, and so that
                // DestroyTree can read whether the node was active in its place.
                o.DestroyTree();
                o.Detach();
                break;
            case Component c when !c.Destroyed:
                c.SceneObject?.Loop.MainThread.CheckAccess();
                // Leaves the list before DestroyComponent runs, so a lookup made during that call
                // no longer finds it.
                if (c.SceneObject?._components.Remove(c) == true)
                    c.SceneObject.UI.RefreshParts();
                c.DestroyComponent();
                break;
        }
    }

    /// <summary>A deep copy of <paramref name="original"/> with its children and components, placed under <paramref name="parent"/>.</summary>
    public static SceneObject Clone(SceneObject original, SceneObject? parent = null) => SceneCloner.Clone(original, parent);

    internal void DestroyTree()
    {
        // Must be read before _destroying is set, since that flag alone turns ActiveInHierarchy
        // false.
        var wasActive = ActiveInHierarchy;
        // From here on the tree reads as inactive, so the hooks below can neither revive it,
        // nor add live parts to it, nor start its destruction over.
        _destroying = true;
        // Deactivates the whole active subtree before any of it is destroyed. Each child's
        // DestroyTree then reads itself as inactive through this node and does not deactivate a
        // second time.
        if (wasActive)
            PropagateActivation(false);
        foreach (var child in _children.ToArray())
            child.DestroyTree();
        foreach (var component in _components.ToArray())
            component.DestroyComponent();
        _components.Clear();
        Destroyed = true;
    }

    /// <summary>
    /// Expects the caller to have changed the state already, so that ActiveInHierarchy equals the
    /// argument. Components go before children, and both loops run over copies because hooks may
    /// change the lists.
    /// </summary>
    private void PropagateActivation(bool active)
    {
        // A hook may turn the object back; the change that did so has already brought the rest in line.
        foreach (var component in _components.ToArray())
        {
            if (ActiveInHierarchy != active)
                return;
            if (active) component.Activate();
            else component.Deactivate();
        }
        foreach (var child in _children.ToArray())
        {
            if (ActiveInHierarchy != active)
                return;
            // A child switched off itself was inactive before and stays so. Its branch waits for
            // its own SetActive(true).
            if (child._activeSelf)
                child.PropagateActivation(active);
        }
    }

    private void AttachTo(SceneObject parent)
    {
        _parent = parent;
        _scene = parent._scene;
        parent._children.Add(this);
        // Keeps the rule that only roots survive a scene change.
        KeepAcrossScenes = false;
    }

    /// <summary>
    /// Leaves the node in no list, so SetParent must attach it again at once; after DestroyTree it
    /// stays out. The UI is marked while the old parent link still stands.
    /// </summary>
    private void Detach()
    {
        UI.MarkDirty();
        if (_parent != null)
            _parent._children.Remove(this);
        else
            _scene.RemoveRoot(this);
        _parent = null;
    }
}
