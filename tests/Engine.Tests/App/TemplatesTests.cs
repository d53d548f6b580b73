/*
 * Checks that Templates turns JSON into scene objects, components and whole scenes. TemplateProbe
 * has a member for each kind of value and notes in OnCreate what was already in place, so the
 * tests can tell building from creation: the complete tree is built first, then active objects are
 * created, parents before children. TemplateIcon stands for a type that only a registered
 * converter can make. Failing templates must name the culprit and its path and leave no objects
 * behind. Created, the built-in resources and the converters are static, so the constructor and
 * Dispose clear what the tests add.
 */
using System.Numerics;
using System.Text.Json;
using Veltra.Engine.App;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.Tests.App;

public enum TemplateMood { Calm, Angry }

public sealed class TemplateProbe : Component
{
    /// <summary>
    /// Lists object names in the order their OnCreate ran, across all probes; cleared before each
    /// test.
    /// </summary>
    public static readonly List<string> Created = new();

    public int Count;
    public float Ratio;
    public string Label;
    public bool Flag;
    public Vector2 Anchor;
    public Vector4 Border;
    public Color Tint;
    public TemplateMood Mood;
    public List<string> Options;
    public int[] Steps;
    /// <summary>
    /// Starts at 3 so that an explicit null in a template is distinguishable from a member that was
    /// never set.
    /// </summary>
    public int? Maybe = 3;
    public TemplateIcon Icon;

    public string Title { get; set; }

    /// <summary>
    /// Has no setter, so a template that names it must be refused.
    /// </summary>
    public string ReadOnlyName => "fixed";

    private int _limit;

    public int Limit
    {
        get => _limit;
        // Throws from inside a setter, which lets a test check that the message of such an
        // exception reaches the TemplateException.
        set => _limit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "limits are not negative");
    }

    // What OnCreate saw: the members already set and the children already built.
    public string SeenInCreate;

    protected override void OnCreate()
    {
        // Label and Count show whether members were set before this call, and the child count
        // whether the children were attached. "root|7|3" means both were.
        SeenInCreate = $"{Label}|{Count}|{SceneObject.Children.Count}";
        Created.Add(SceneObject.Name);
    }
}

public sealed class TemplateIcon(string name)
{
    public string Name { get; } = name;
}

public sealed class TemplatesTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    public TemplatesTests() => TemplateProbe.Created.Clear();

    public void Dispose()
    {
        BuiltInResources.ClearAdded();
        TemplateValues.Unregister(typeof(TemplateIcon));
    }

    /// <summary>
    /// Also covers leniency in the format: "count" differs in case from the member Count, one type
    /// is given by its full name, and the children list ends in a trailing comma.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel",
          "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 1],
          "components": [ { "type": "TemplateProbe", "Label": "root", "count": 7, "Title": "Hello" } ],
          "children": [
            { "name": "Header", "components": [ { "type": "Veltra.Engine.Tests.App.TemplateProbe", "Label": "header" } ],
              "children": [ { "name": "Text", "components": [ { "type": "TemplateProbe", "Label": "text" } ] } ] },
            { "name": "Hidden", "active": false, "components": [ { "type": "TemplateProbe", "Label": "hidden" } ] },
            { "name": "Off", "components": [ { "type": "TemplateProbe", "Enabled": false } ] },
          ]
        }
        """;

    [Fact]
    public void Builds_the_tree_with_members_set_before_create_and_children_in_place()
    {
        var parent = new SceneObject("UI Canvas");
        var panel = Templates.InstantiateJson(Panel, parent);

        // The canvas is the only root, so the panel must hang below it and not in the scene
        // itself.
        Assert.Same(panel, _loop.Scene.Roots.Single().Find("Panel"));
        Assert.Equal(new[] { "Header", "Hidden", "Off" }, panel.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(1, 2, 3), panel.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 90), panel.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 1), panel.LocalScale);

        var root = panel.GetComponent<TemplateProbe>();
        // Three children were already attached when the root's OnCreate ran, although their own
        // OnCreate came later.
        Assert.Equal("root|7|3", root.SeenInCreate);
        Assert.Equal("Hello", root.Title);
        Assert.Equal("text|0|0", panel.Find("Header/Text").GetComponent<TemplateProbe>().SeenInCreate);
        // Parents are created before their children; the inactive child is not created at all.
        Assert.Equal(new[] { "Panel", "Header", "Text", "Off" }, TemplateProbe.Created);

        var hidden = panel.Find("Hidden");
        Assert.False(hidden.ActiveSelf);
        Assert.Null(hidden.GetComponent<TemplateProbe>().SeenInCreate);
        // "Off" is in the Created list above: a disabled component is still created, unlike one on
        // an inactive object.
        Assert.False(panel.Find("Off").GetComponent<TemplateProbe>().Enabled);
        Assert.True(panel.ActiveInHierarchy);

        // Activation runs the postponed OnCreate, which then sees the members set from the
        // template.
        hidden.SetActive(true);
        Assert.Equal("hidden|0|0", hidden.GetComponent<TemplateProbe>().SeenInCreate);
    }

    [Fact]
    public void An_inactive_root_is_built_but_nothing_is_created_until_it_is_activated()
    {
        // Members are set while the object is inactive, so the later OnCreate must still find the
        // label "late".
        var obj = Templates.InstantiateJson("""{ "name": "Late", "active": false, "components": [ { "type": "TemplateProbe", "Label": "late" } ] }""");
        Assert.False(obj.ActiveSelf);
        Assert.Empty(TemplateProbe.Created);
        obj.SetActive(true);
        Assert.Equal("late|0|0", obj.GetComponent<TemplateProbe>().SeenInCreate);
    }

    [Fact]
    public void Converts_every_built_in_kind_of_value()
    {
        var obj = Templates.InstantiateJson("""
            { "components": [ { "type": "TemplateProbe",
              "Ratio": 0.25, "Flag": true, "Anchor": [0.5, 1], "Border": [1, 2, 3, 4], "Tint": "#FF000080",
              "Mood": "angry", "Options": ["a", "b"], "Steps": [1, 2, 3], "Maybe": null } ] }
            """);
        var probe = obj.GetComponent<TemplateProbe>();
        // The template has no "name", so the object gets the default one.
        Assert.Equal("Object", obj.Name);
        Assert.Equal(0.25f, probe.Ratio);
        Assert.True(probe.Flag);
        Assert.Equal(new Vector2(0.5f, 1), probe.Anchor);
        Assert.Equal(new Vector4(1, 2, 3, 4), probe.Border);
        // The last two hex digits are the alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.Tint);
        // The template says "angry" in lower case, so enum names match without regard to case.
        Assert.Equal(TemplateMood.Angry, probe.Mood);
        Assert.Equal(new[] { "a", "b" }, probe.Options);
        Assert.Equal(new[] { 1, 2, 3 }, probe.Steps);
        Assert.Null(probe.Maybe);
    }

    [Fact]
    public void Builds_a_tree_of_real_widgets()
    {
        var canvas = Templates.InstantiateJson("""
            { "name": "UI Canvas",
              "components": [ { "type": "Canvas" }, { "type": "CanvasScaling", "Mode": "ScaleWithScreenSize", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 1 } ],
              "children": [ { "name": "TextNum", "components": [
                { "type": "UIRect", "AnchorMin": [0.5, 0.5], "Size": [400, 80], "AnchoredPosition": [0, -110] },
                { "type": "TextWidget", "Text": "0%", "FontSize": 48, "Alignment": "MiddleCenter", "Color": "#FFFFFF80" } ] } ] }
            """);
        // Uses the engine's own UI components, so renaming a member such as FontSize or AnchorMin
        // breaks this test as it would break templates.
        var text = canvas.Find("TextNum").GetComponent<Veltra.Engine.UI.TextWidget>();
        Assert.Equal("0%", text.Text);
        Assert.Equal(48, text.FontSize);
        Assert.Equal(Veltra.Engine.UI.TextAlignment.MiddleCenter, text.Alignment);
        Assert.Equal(128 / 255f, text.Color.A, 3);
        Assert.Equal(new Vector2(400, 80), text.UIRect.Size);
        Assert.Equal(new Vector2(1280, 720), canvas.GetComponent<Veltra.Engine.UI.CanvasScaling>().ReferenceResolution);
    }

    [Fact]
    public void Registered_converters_make_other_types_from_their_values()
    {
        // The converter gets the JSON element and returns the finished value. Registration is
        // static, so Dispose removes it; otherwise the row below that expects a missing converter
        // could fail.
        TemplateValues.Register(typeof(TemplateIcon), e => new TemplateIcon(e.GetString()));
        var probe = Templates.InstantiateJson("""{ "components": [ { "type": "TemplateProbe", "Icon": "Textures/star" } ] }""")
            .GetComponent<TemplateProbe>();
        Assert.Equal("Textures/star", probe.Icon.Name);
    }

    [Fact]
    public void Instantiates_a_built_in_resource_by_name()
    {
        BuiltInResources.Add("Prefabs/Small", """{ "name": "Small", "children": [ { "name": "Inner" } ] }""");
        var obj = Templates.Instantiate("Prefabs/Small");
        Assert.NotNull(obj.Find("Inner"));

        // A missing resource throws and names the resource instead of returning null.
        var missing = Assert.Throws<TemplateException>(() => Templates.Instantiate("Prefabs/Nothing"));
        Assert.Contains("'Prefabs/Nothing'", missing.Message);
    }

    /// <summary>
    /// Each row gives the JSON, the text the message must contain and the object path. "A/B" shows
    /// that the path leads to the nested object at fault, not just to the root.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "NoSuchWidget" } ] } ] }""", "NoSuchWidget", "A/B")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TemplateProbe", "Colour": 1 } ] }""", "'Colour'", "A")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TemplateProbe", "ReadOnlyName": "x" } ] }""", "'ReadOnlyName'", "A")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TemplateProbe", "Count": 1.5 } ] }""", "'Count'", "A")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TemplateProbe", "Mood": "Sleepy" } ] }""", "Sleepy", "A")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TemplateProbe", "Anchor": [1] } ] }""", "'Anchor'", "A")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TemplateProbe", "Tint": "red" } ] }""", "'Tint'", "A")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TemplateProbe", "Icon": "x" } ] }""", "TemplateValues.Register", "A")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "TemplateProbe", "Limit": -1 } ] } ] }""", "limits are not negative", "A/B")]
    [InlineData("""{ "name": "A", "components": [ { "Label": "no type" } ] }""", "\"type\"", "A")]
    [InlineData("""{ "name": "A", "colour": "#FFF" }""", "'colour'", "A")]
    [InlineData("""{ "name": "A", "position": [0, 0] }""", "'position'", "A")]
    public void Bad_templates_fail_with_a_message_naming_the_culprit_and_leave_nothing_behind(string json, string culprit, string path)
    {
        var e = Assert.Throws<TemplateException>(() => Templates.InstantiateJson(json));
        Assert.Contains(culprit, e.Message);
        Assert.Contains($"at {path}", e.Message);
        // Objects built before the fault was found must be gone again, for example A when the
        // error is in its child B.
        Assert.Empty(_loop.Scene.Roots);
        // No OnCreate may have run, even for a probe whose component was already added, because
        // creation waits until the tree is complete.
        Assert.Empty(TemplateProbe.Created);
    }

    /// <summary>
    /// Text cut off, single quotes and an empty string all fail in the parser, before any template
    /// rule applies.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", """)]
    [InlineData("""{ "name": 'A' }""")]
    [InlineData("")]
    public void Invalid_json_fails_with_a_clear_message(string json)
    {
        var e = Assert.Throws<TemplateException>(() => Templates.InstantiateJson(json));
        Assert.Contains("is not valid JSON", e.Message);
        // The parser may throw a type derived from JsonException, so an exact type check would be
        // too strict.
        Assert.IsAssignableFrom<JsonException>(e.InnerException);
    }

    [Fact]
    public void Loading_a_scene_replaces_the_roots_but_keeps_marked_objects()
    {
        var kept = new SceneObject("Kept");
        // The mark is what separates this object from "Old", which the scene load destroys.
        kept.MarkKeepAcrossScenes();
        var old = new SceneObject("Old");
        // The comment line inside the JSON is deliberate input: scenes may contain comments.
        BuiltInResources.Add("Scenes/Boot", """
            // the first scene
            { "name": "Boot", "objects": [ { "name": "UI Canvas", "children": [ { "name": "100" } ] }, { "name": "Camera" } ] }
            """);

        var scene = Templates.LoadScene("Scenes/Boot");

        Assert.Equal("Boot", scene.Name);
        // The variable still holds its reference, so this can only be true through SceneObject's
        // own equality, which treats a destroyed object as null. Assert.Null would test the
        // reference and fail.
        Assert.True(old == null);
        // Kept objects stay in front, followed by the new roots in the order of the "objects"
        // list.
        Assert.Equal(new[] { "Kept", "UI Canvas", "Camera" }, scene.Roots.Select(r => r.Name));
        Assert.NotNull(scene.FindByName("UI Canvas").Find("100"));

        // "roots" is not a known member, and the message must point to the expected "objects".
        var e = Assert.Throws<TemplateException>(() => Templates.LoadSceneJson("""{ "name": "X", "roots": [] }"""));
        Assert.Contains("\"objects\"", e.Message);
    }

    [Fact]
    public void A_scene_that_fails_part_way_leaves_only_the_kept_objects()
    {
        var kept = new SceneObject("Kept");
        kept.MarkKeepAcrossScenes();

        // "Fine" is valid and comes before the broken object, so the load has to undo work that
        // had already succeeded.
        var e = Assert.Throws<TemplateException>(() => Templates.LoadSceneJson("""
            { "name": "Broken", "objects": [
                { "name": "Fine", "components": [ { "type": "TemplateProbe", "Label": "fine" } ] },
                { "name": "Bad", "components": [ { "type": "NoSuchWidget" } ] } ] }
            """));

        Assert.Contains("NoSuchWidget", e.Message);
        // The kept object survives a failed load just as it survives a successful one, and "Fine"
        // is gone.
        Assert.Equal(new[] { "Kept" }, _loop.Scene.Roots.Select(r => r.Name));
    }
}
