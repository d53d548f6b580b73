/*
 * Turns template JSON into a tree of scene objects with configured components. Build creates the
 * root and keeps it inactive while Fill sets the object's own values, then its components, then
 * its children by calling itself. AddComponent finds the component type through ComponentTypes,
 * and SetMember assigns each remaining JSON member to a field or property by reflection. Template
 * errors go through Fail, which adds the template's source and the place in the tree. The builder
 * holds no state but that source text, so one failed build leaves nothing behind in it.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Veltra.Engine.App.Templates;

/// <summary>
/// Builds one object tree from a template. The tree is built inactive: components are added in
/// order and their members set, children built, and only then is the root activated, so every
/// OnCreate sees its finished subtree.
/// </summary>
internal sealed class TemplateBuilder
{
    /// <summary>
    /// The keys Fill accepts, also listed in its error for an unknown key. A new key needs an entry
    /// here as well as the code that handles it.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "position", "rotation", "scale", "components", "children",
    };

    private readonly string _source;

    public TemplateBuilder(string source) => _source = source;

    public SceneObject Build(JsonElement template, SceneObject? parent)
    {
        // The name is resolved before the object exists, so a bad name throws with nothing to
        // clean up.
        var root = new SceneObject(NameOf(template, "(root)"), parent);
        // Must come before Fill: while the root is inactive, components added below it do not
        // start on half-built objects.
        root.SetActive(false);
        bool active;
        try
        {
            active = Fill(root, template, root.Name);
        }
        catch
        {
            // Any failure removes the partly built tree, so the caller gets either a finished tree
            // or an exception, with no remains under the parent.
            SceneObject.DestroyNow(root);
            throw;
        }
        root.SetActive(active);
        return root;
    }

    /// <summary>Sets up <paramref name="target"/> from its template and returns its "active" flag.</summary>
    private bool Fill(SceneObject target, JsonElement template, string? path)
    {
        if (template.ValueKind != JsonValueKind.Object)
            throw Fail(path, $"an object template must be a JSON object, not {template.ValueKind}");
        // An object without an "active" key is active.
        var active = true;
        // This pass sets the simple values and rejects misspelled keys. Components and children
        // wait until it ends, so their place in the JSON does not matter: position, scale and
        // layer are set before the first component is added.
        foreach (var member in template.EnumerateObject())
        {
            if (!ObjectKeys.Contains(member.Name))
                throw Fail(path, $"unknown key '{member.Name}' (expected {string.Join(", ", ObjectKeys)})");
            switch (member.Name)
            {
                case "active": active = Value<bool>(member.Value, path, "active"); break;
                case "position": target.LocalPosition = Value<Vector3>(member.Value, path, "position"); break;
                case "rotation": target.LocalEulerAngles = Value<Vector3>(member.Value, path, "rotation"); break;
                case "scale": target.LocalScale = Value<Vector3>(member.Value, path, "scale"); break;
                case "layer": target.Layer = LayerOf(member.Value, path); break;
            }
        }
        if (template.TryGetProperty("components", out var components))
        {
            var index = 0;
            foreach (var component in Items(components, path, "components"))
                AddComponent(target, component, path, index++);
        }
        if (template.TryGetProperty("children", out var children))
        {
            foreach (var childTemplate in Items(children, path, "children"))
            {
                var child = new SceneObject(NameOf(childTemplate, path), target);
                // Fill runs first, as the argument, and the child then gets its own flag. The root
                // is still inactive at this point. The path grows by one name per level, for
                // example Panel/Title.
                child.SetActive(Fill(child, childTemplate, path + "/" + child.Name));
            }
        }
        return active;
    }

    /// <summary>
    /// Errors name the component by its zero-based index until its type is known, for example
    /// "Panel, component 1", and by type name after that, as in "Panel, Button".
    /// </summary>
    private void AddComponent(SceneObject target, JsonElement template, string? path, int index)
    {
        var where = $"{path}, component {index}";
        if (template.ValueKind != JsonValueKind.Object)
            throw Fail(where, "a component must be a JSON object");
        if (!template.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Fail(where, "a component needs a \"type\" string");
        Type type;
        // Find knows only the type name, so its message is wrapped again to add the place in the
        // template.
        try { type = ComponentTypes.Find(typeName.GetString()!); }
        catch (TemplateException e) { throw Fail(where, e.Message); }
        Component component;
        try { component = target.AddComponent(type); }
        catch (MissingMethodException e) { throw Fail(where, $"{type.Name} has no parameterless constructor", e); }
        foreach (var member in template.EnumerateObject())
        {
            // The key "type" selects the component class and is not assigned. The other members
            // are set in the order the template lists them, which matters when one setter depends
            // on another.
            if (member.Name != "type")
                SetMember(component, member, $"{path}, {type.Name}");
        }
    }

    private void SetMember(Component component, JsonProperty member, string where)
    {
        var type = component.GetType();
        var (field, property) = FindMember(type, member.Name);
        // A member that matches nothing is an error, so a misspelled name does not go unnoticed.
        var memberType = field?.FieldType ?? property?.PropertyType
            ?? throw Fail(where, $"{type.Name} has no public field or settable property '{member.Name}'");
        try
        {
            var value = TemplateValues.Convert(member.Value, memberType);
            if (field != null)
                field.SetValue(component, value);
            else
                property?.SetValue(component, value);
        }
        catch (Exception e) when (e is not TemplateException)
        {
            // A setter that refuses the value is as much the template's fault as a value that does not convert.
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw Fail(where, $"'{member.Name}': {cause.Message}", cause);
        }
    }

    private static (FieldInfo?, PropertyInfo?) FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // Readonly fields and constants are left out, and so are properties without a public
        // setter and indexers, as none of these can be assigned by name alone.
        var fields = type.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral).ToList();
        var properties = type.GetProperties(flags).Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0).ToList();
        // An exact spelling wins over a match that differs only in case.
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            var field = fields.FirstOrDefault(f => string.Equals(f.Name, name, comparison));
            if (field != null)
                return (field, null);
            var property = properties.FirstOrDefault(p => string.Equals(p.Name, name, comparison));
            if (property != null)
                return (null, property);
        }
        return (null, null);
    }

    private int LayerOf(JsonElement value, string? path)
    {
        var layer = Value<int>(value, path, "layer");
        // Layers run from 0 to 31, so 32 and -1 are both refused.
        return layer is >= 0 and < 32 ? layer : throw Fail(path, $"'layer': {layer} is not between 0 and 31");
    }

    /// <summary>
    /// Gives "Object" for a template that is not a JSON object instead of failing, which leaves it
    /// to Fill to report the wrong kind with its clearer message.
    /// </summary>
    private string NameOf(JsonElement template, string? path) =>
        template.ValueKind == JsonValueKind.Object && template.TryGetProperty("name", out var name)
            ? Value<string>(name, path, "name") ?? "Object"
            : "Object";

    private T? Value<T>(JsonElement value, string? path, string key)
    {
        try { return (T?)TemplateValues.Convert(value, typeof(T)); }
        catch (FormatException e) { throw Fail(path, $"'{key}': {e.Message}", e); }
    }

    /// <summary>
    /// Not an iterator method, so a value of the wrong kind throws at the call and not at the first
    /// step of the loop.
    /// </summary>
    private IEnumerable<JsonElement> Items(JsonElement value, string? path, string key) =>
        value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw Fail(path, $"'{key}' must be an array");

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and conditional expressions.
    /// </summary>
    private TemplateException Fail(string? where, string message, Exception? inner = null) =>
        new($"Template {_source} at {where}: {message}", inner);
}
