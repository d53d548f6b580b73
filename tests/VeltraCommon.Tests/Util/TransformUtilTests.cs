/*
 * Exercises the helpers that find children and components by path, attach objects and add
 * components by type name, then the scene and vector helpers in Tools. TransformUtilTests builds a
 * small tree, Root/Panel/Text, in its constructor and looks everything up from Root. Failed
 * lookups return null and log an error, so those tests capture the log and compare the complete
 * list of messages.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public sealed class Marker : Component { }

public class TransformUtilTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the loop already exists when the tree
    /// is built.
    /// </summary>
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly SceneObject _root;
    private readonly SceneObject _leaf;

    public TransformUtilTests()
    {
        _root = new SceneObject("Root");
        var middle = new SceneObject("Panel", _root);
        _leaf = new SceneObject("Text", middle);
        // Only the leaf carries a Marker, which lets a lookup on Panel prove that children are not
        // searched.
        _leaf.AddComponent<Marker>();
    }

    /// <summary>
    /// An empty or null path means the parent itself.
    /// </summary>
    [Theory]
    [InlineData("", "Root")]
    [InlineData(null, "Root")]
    [InlineData("Panel", "Panel")]
    [InlineData("Panel/Text", "Text")]
    public void Paths_resolve_below_the_parent(string path, string expected)
    {
        Assert.Equal(expected, TransformUtil.getChildObj(_root, path).Name);
        Assert.Equal(expected, TransformUtil.getChildTrans(_root, path).Name);
    }

    [Fact]
    public void Missing_child_logs_the_parent_and_path()
    {
        using var log = Log.Capture();
        Assert.Null(TransformUtil.getChildObj(_root, "Panel/None"));
        Assert.Null(TransformUtil.getComponent<Marker>(_root, "Nope"));
        // One message per failed call: getComponent adds no second error after the missing child
        // has been reported.
        Assert.Equal(["Root has no child named Panel/None", "Root has no child named Nope"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Components_are_found_by_type_and_by_type_name()
    {
        var marker = _leaf.GetComponent<Marker>();
        Assert.Same(marker, TransformUtil.getComponent<Marker>(_root, "Panel/Text"));
        Assert.Same(marker, TransformUtil.getComponent(_root, "Panel/Text", "Marker"));
        // The search may also start from a component, and the type name may be short or fully
        // qualified.
        Assert.Same(marker, TransformUtil.getComponent(marker, "", typeof(Marker).FullName));
        Assert.Null(TransformUtil.getComponent(_root, "Panel", "Marker"));
    }

    [Fact]
    public void addComponent_adds_a_type_found_by_name_or_logs_only_the_class_message()
    {
        var added = TransformUtil.addComponent(_root, "Panel", typeof(Marker).FullName);
        Assert.IsType<Marker>(added);
        Assert.Same(added.SceneObject, _root.Find("Panel"));
        Assert.Equal(typeof(Marker), TransformUtil.findType(typeof(Marker).FullName));

        using var log = Log.Capture();
        Assert.Null(TransformUtil.addComponent(_root, "Panel", "NoSuchWidget"));
        // System.String exists but is not a component, so it is refused with the same message as
        // an unknown name.
        Assert.Null(TransformUtil.addComponent(_root, "", typeof(string).FullName));
        Assert.Equal(["class NoSuchWidget not found.", "class System.String not found."], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void setChildParent_activates_attaches_and_resets_placement()
    {
        // Starts inactive, moved and scaled, so each assertion below can only hold if
        // setChildParent changed that state.
        var go = new SceneObject("Loose") { LocalPosition = new Vector3(5, 5, 5), LocalScale = new Vector3(2, 2, 2) };
        go.SetActive(false);
        TransformUtil.setChildParent(_root, go, true);
        Assert.Same(_root, go.Parent);
        Assert.True(go.ActiveSelf);
        Assert.Equal(Vector3.Zero, go.LocalPosition);
        Assert.Equal(Vector3.One, go.LocalScale);
        // A null child must be tolerated; the test fails if this throws.
        TransformUtil.setChildParent(_root, null, true);
    }
}

public class SceneToolsTests
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    /// <summary>
    /// The root's own name is left out of the path. With a null root the climb goes to the top, so
    /// "/A" is included.
    /// </summary>
    [Fact]
    public void getGameObjectPath_stops_below_the_root()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        var c = new SceneObject("C", b);
        Assert.Equal("/B/C", Tools.getGameObjectPath(c, a));
        Assert.Equal("/A/B/C", Tools.getGameObjectPath(c, null));
        Assert.Equal("/C", Tools.getGameObjectPath(c, b));
    }

    [Fact]
    public void getTotalScale_multiplies_up_the_tree()
    {
        var a = new SceneObject("A") { LocalScale = new Vector3(2, 3, 1) };
        var b = new SceneObject("B", a) { LocalScale = new Vector3(0.5f, 2, 4) };
        // Scales multiply per axis: 2 × 0.5 = 1, 3 × 2 = 6 and 1 × 4 = 4. A null object gives the
        // neutral scale of one.
        Assert.Equal(new Vector3(1, 6, 4), Tools.getTotalScale(b));
        Assert.Equal(Vector3.One, Tools.getTotalScale(null));
    }

    [Theory]
    [InlineData(5f, 0f, 3f, 3f)]
    [InlineData(-1f, 0f, 3f, 0f)]
    [InlineData(2f, 0f, 3f, 2f)]
    public void clamp_keeps_values_in_range(float v, float lower, float upper, float expected) =>
        Assert.Equal(expected, Tools.clamp(v, lower, upper));

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(new Vector3(1, 0, 3), Tools.xz(new Vector3(1, 2, 3)));
        // The factor is not limited to the range 0 to 1, so 3 runs past the end point.
        Assert.Equal(new Vector3(3, 0, 0), Tools.lerp(Vector3.Zero, Vector3.UnitX, 3f));
        // Removes the part of the first vector that lies along the second, whatever the second's
        // length: 10 / 4 × (0, 2, 0) = (0, 5, 0), leaving (1, 0, 0). A zero direction returns the
        // input unchanged, where dividing by its squared length would give NaN.
        Assert.Equal(new Vector3(1, 0, 0), Tools.getPerpendicular(new Vector3(1, 5, 0), new Vector3(0, 2, 0)));
        Assert.Equal(new Vector3(1, 5, 0), Tools.getPerpendicular(new Vector3(1, 5, 0), Vector3.Zero));
    }

    [Fact]
    public void getMaxId_counts_up()
    {
        // The counter is static and may already have been advanced, so only the step of one is
        // checked, not an exact start value.
        var first = Tools.getMaxId();
        Assert.True(first >= 1);
        Assert.Equal(first + 1, Tools.getMaxId());
    }
}
