/*
 * Checks the scene tree: lookup by path, name and type, sibling order, reparenting, activity,
 * destruction, clearing and cloning. Each test builds a small tree with SceneObject constructors,
 * changes it and compares references, since which object comes back matters as much as its name.
 * Objects made without a parent become roots in the scene of the loop held by the test class, so
 * that loop must exist first.
 */
using System.Numerics;

namespace Veltra.Engine.Tests.Scene;

public sealed class SceneTreeTests
{
    public class BaseWidget : Component { }

    /// <summary>
    /// The fields cover the kinds of value a clone has to treat differently: an object and a
    /// component in the cloned tree, an object outside it, a list of references and an array of
    /// plain values. Created counts the OnCreate calls.
    /// </summary>
    public sealed class LinkedWidget : BaseWidget
    {
        public SceneObject Child;
        public LinkedWidget Partner;
        public SceneObject Outside;
        public List<SceneObject> Items = new();
        public int[] Numbers = { 1, 2 };
        public int Created;

        protected override void OnCreate() => Created++;
    }

    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    [Fact]
    public void Find_walks_child_names_and_the_scene_finds_from_a_root()
    {
        var launcher = new SceneObject("Launcher");
        var canvas = new SceneObject("UI Canvas", launcher);
        var slot = new SceneObject("100", canvas);
        new SceneObject("100", launcher); // same name elsewhere does not confuse a path

        Assert.Same(slot, launcher.Find("UI Canvas/100"));
        // An empty path gives the object itself, which the clone test at the end of the class
        // uses.
        Assert.Same(launcher, launcher.Find(""));
        Assert.Null(launcher.Find("UI Canvas/101"));
        Assert.Same(slot, _loop.Scene.Find("Launcher/UI Canvas/100"));
        Assert.Same(launcher, _loop.Scene.Find("Launcher"));
        // The first name in a scene path must be a root. "UI Canvas" exists, but only below
        // Launcher, so it is not found.
        Assert.Null(_loop.Scene.Find("UI Canvas"));

        // A path lookup still goes through an inactive object, while FindByName passes over it.
        canvas.SetActive(false);
        Assert.Same(slot, launcher.Find("UI Canvas/100"));
        Assert.Null(_loop.Scene.FindByName("UI Canvas"));
    }

    /// <summary>
    /// Short and full names match, with a plus sign before a nested type, and so does a base class.
    /// The lookup stops short of Component itself and is case-sensitive, as the two false rows
    /// show.
    /// </summary>
    [Theory]
    [InlineData("LinkedWidget", true)]
    [InlineData("Veltra.Engine.Tests.Scene.SceneTreeTests+LinkedWidget", true)]
    [InlineData("BaseWidget", true)]
    [InlineData("Component", false)]
    [InlineData("Linkedwidget", false)]
    public void Components_are_found_by_type_name_including_base_types(string name, bool found)
    {
        var obj = new SceneObject("a");
        var widget = obj.AddComponent<LinkedWidget>();
        Assert.Equal(found, ReferenceEquals(widget, obj.GetComponent(name)));
        Assert.Same(widget, obj.GetComponent<BaseWidget>());
        Assert.Same(widget, obj.GetComponent(typeof(BaseWidget)));
    }

    [Fact]
    public void Sibling_order_and_reparenting()
    {
        var parent = new SceneObject("p");
        var a = new SceneObject("a", parent);
        var b = new SceneObject("b", parent);
        var c = new SceneObject("c", parent);

        // Starting from a, b, c, moving a to the end gives b, c, a; moving c to index 0 then gives
        // c, b, a, with a at index 2.
        a.SetAsLastSibling();
        Assert.Equal(new[] { b, c, a }, parent.Children);
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { c, b, a }, parent.Children);
        Assert.Equal(2, a.SiblingIndex);

        var other = new SceneObject("other") { LocalPosition = new Vector3(10, 0, 0) };
        b.LocalPosition = new Vector3(1, 2, 3);
        // Keeping the world position means recomputing the local one against the new parent: x is
        // 1 - 10 = -9, while y and z stay the same because that parent is at 0 on both axes.
        b.SetParent(other, worldPositionStays: true);
        Assert.Equal(new Vector3(-9, 2, 3), b.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), b.WorldPosition);
        Assert.Same(b, other.Children.Single());
        Assert.Equal(new[] { c, a }, parent.Children);
        // a is a child of parent, so this would close a cycle in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
    }

    [Fact]
    public void A_child_and_its_components_live_in_the_parents_loop_whichever_loop_was_made_last()
    {
        var parent = new SceneObject("Parent");
        // Making another loop after the parent is the point: the child must take its loop from its
        // parent and not from the latest one made.
        var other = GameLoop.CreateManual(out _);
        var child = new SceneObject("Child", parent);
        var widget = child.AddComponent<BaseWidget>();
        Assert.Same(_loop, child.Loop);
        Assert.Same(_loop, widget.Loop);
        Assert.Empty(other.Scene.Roots);
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        leaf.SetActive(false);
        root.SetActive(false);
        // Setting the leaf active under an inactive root changes only its own flag. It becomes
        // active in the hierarchy once the root does, without being touched again.
        leaf.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        mid.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        var widget = leaf.AddComponent<LinkedWidget>();
        Assert.False(widget.IsActiveAndEnabled);
        // The search skips inactive objects unless told otherwise, so the same widget is found
        // only by the second call.
        Assert.Null(root.GetComponentInChildren<LinkedWidget>());
        Assert.Same(widget, root.GetComponentInChildren<LinkedWidget>(includeInactive: true));
    }

    [Fact]
    public void Destroyed_objects_and_their_components_compare_as_null()
    {
        var obj = new SceneObject("a");
        var child = new SceneObject("b", obj);
        var widget = child.AddComponent<LinkedWidget>();
        // Operators are chosen by static type, so this variable checks that the null behaviour
        // also holds through the base class.
        EngineObject asBase = widget;

        // Destroying the root takes its child and the child's component along at once. The
        // variables still hold references; the comparisons below merely read them as null.
        SceneObject.DestroyNow(obj);

        Assert.True(obj == null);
        Assert.True(child == null);
        Assert.True(widget == null);
        Assert.False(asBase);
        Assert.True(asBase.Equals(null));
        Assert.False(obj.IsAlive);
        Assert.Empty(_loop.Scene.Roots);
    }

    [Fact]
    public void Collections_still_tell_destroyed_objects_apart()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        var list = new List<SceneObject> { first, second };
        SceneObject.DestroyNow(first);
        SceneObject.DestroyNow(second);

        Assert.True(first == second); // both read as missing
        // Equals goes by identity where == treats destroyed objects alike. List and HashSet rely
        // on Equals, so removing second takes out that entry and not first, which comes earlier in
        // the list.
        Assert.False(first.Equals(second));
        list.Remove(second);
        Assert.Same(first, Assert.Single(list));
        Assert.DoesNotContain(second, list);
        Assert.Equal(2, new HashSet<SceneObject> { first, second }.Count);
    }

    [Fact]
    public void Kept_objects_survive_a_scene_clear_and_others_are_destroyed()
    {
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("child", kept);
        var parent = new SceneObject("parent");
        var movedUp = new SceneObject("moved", parent);
        // Marked while still nested: when its unmarked parent is destroyed by the clear, this
        // object has to move up and become a root.
        movedUp.MarkKeepAcrossScenes();
        var gone = new SceneObject("gone");
        kept.MarkKeepAcrossScenes();

        _loop.Scene.Clear("Next");

        Assert.Equal("Next", _loop.Scene.Name);
        Assert.Equal(new[] { "kept", "moved" }, _loop.Scene.Roots.Select(r => r.Name));
        // The child was never marked; it survives because its parent was.
        Assert.True(keptChild.IsAlive);
        Assert.True(gone == null);
        Assert.True(parent == null);
        Assert.Null(movedUp.Parent);
    }

    [Fact]
    public void A_clone_points_its_references_at_the_copies_and_shares_no_collections()
    {
        var outside = new SceneObject("outside");
        var original = new SceneObject("panel") { LocalScale = new Vector3(2, 2, 2) };
        var child = new SceneObject("child", original);
        var hidden = new SceneObject("hidden", original);
        hidden.SetActive(false);
        var partner = child.AddComponent<LinkedWidget>();
        var widget = original.AddComponent<LinkedWidget>();
        widget.Child = child;
        widget.Partner = partner;
        widget.Outside = outside;
        widget.Items.Add(child);
        widget.Numbers[0] = 9;
        widget.Enabled = false;

        // The copy goes under an object that the widget also refers to. That object lies outside
        // the cloned tree, so the reference must stay as it is while those to child and partner
        // move to the copies.
        var copy = SceneObject.Clone(original, outside);

        var copiedWidget = copy.GetComponent<LinkedWidget>();
        var copiedChild = copy.Find("child");
        Assert.NotSame(child, copiedChild);
        Assert.Same(outside, copy.Parent);
        Assert.Equal(new Vector3(2, 2, 2), copy.LocalScale);
        Assert.Same(copiedChild, copiedWidget.Child);
        Assert.Same(copiedChild.GetComponent<LinkedWidget>(), copiedWidget.Partner);
        Assert.Same(outside, copiedWidget.Outside);
        Assert.Same(copiedChild, copiedWidget.Items.Single());
        Assert.NotSame(widget.Items, copiedWidget.Items);
        // The 9 shows that the changed array was copied, and not merely recreated by the field
        // initializer as 1, 2.
        Assert.Equal(new[] { 9, 2 }, copiedWidget.Numbers);
        Assert.NotSame(widget.Numbers, copiedWidget.Numbers);
        Assert.False(copiedWidget.Enabled);
        Assert.False(copy.Find("hidden").ActiveSelf);
        // Field values are copied first, then the copy's own OnCreate runs once.
        Assert.Equal(2, copiedWidget.Created);
        // The source's count of 1 is copied and the copy's own OnCreate adds 1, giving 2.
        Assert.Equal(2, copiedChild.GetComponent<LinkedWidget>().Created);
        Assert.Equal(1, widget.Created);
    }

    [Theory]
    [InlineData("")]
    [InlineData("child")]
    [InlineData("child/grandchild")]
    public void A_clone_placed_inside_its_original_copies_the_tree_as_it_was(string parentPath)
    {
        var original = new SceneObject("panel");
        new SceneObject("grandchild", new SceneObject("child", original));
        new SceneObject("sibling", original);

        // The new parent is the panel itself, its child or its grandchild, so the tree being
        // copied is also the one that receives the copy.
        var copy = SceneObject.Clone(original, original.Find(parentPath));

        Assert.Same(original.Find(parentPath), copy.Parent);
        Assert.Equal(new[] { "child", "sibling" }, copy.Children.Select(c => c.Name));
        Assert.Equal("grandchild", copy.Find("child").Children.Single().Name);
        // With the grandchild as parent, a walk that saw the new copy as a child would copy it
        // into itself. The copied grandchild must be as empty as the source was beforehand.
        Assert.Empty(copy.Find("child/grandchild").Children);
    }
}
