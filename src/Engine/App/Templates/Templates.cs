using System.Text.Json;

namespace Veltra.Engine.App.Templates;

/// <summary>
/// Builds object trees and scenes from JSON templates. An object template:
/// <code>
/// { "name": "SplashPanel", "active": true, "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1],
///   "components": [ { "type": "ImageWidget", "Color": "#FFFFFFFF" } ],
///   "children": [ { "name": "TextNum" } ] }
/// </code>
/// "type" is a component type's short or full name; every other member of a component sets the public
/// field or settable property of that name (case-insensitive), see <see cref="TemplateValues"/>.
/// A scene is <c>{ "name": "SceneName", "objects": [ template, ... ] }</c>. Comments and trailing
/// commas are allowed. Errors throw <see cref="TemplateException"/> naming the template and the object path.
/// </summary>
public static class Templates
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Builds the template stored in <see cref="BuiltInResources"/> under <paramref name="resourceName"/>.</summary>
    public static SceneObject Instantiate(string resourceName, SceneObject? parent = null)
    {
        using var document = Parse(LoadResource(resourceName), $"'{resourceName}'");
        return new TemplateBuilder($"'{resourceName}'").Build(document.RootElement, parent);
    }

    /// <summary>Builds a template given as JSON text.</summary>
    public static SceneObject InstantiateJson(string json, SceneObject? parent = null)
    {
        using var document = Parse(json, "(inline)");
        return new TemplateBuilder("(inline)").Build(document.RootElement, parent);
    }

    public static SceneObject Instantiate(JsonElement template, SceneObject? parent = null) =>
        new TemplateBuilder("(inline)").Build(template, parent);

    /// <summary>
    /// Replaces the running scene (kept objects stay) with the scene stored under <paramref name="resourceName"/>;
    /// after a <see cref="TemplateException"/> only the kept objects are left.
    /// </summary>
    public static Scene LoadScene(string resourceName)
    {
        using var document = Parse(LoadResource(resourceName), $"'{resourceName}'");
        return BuildScene(document.RootElement, $"'{resourceName}'");
    }

    /// <summary>Replaces the running scene with a scene given as JSON text.</summary>
    public static Scene LoadSceneJson(string json)
    {
        using var document = Parse(json, "(inline)");
        return BuildScene(document.RootElement, "(inline)");
    }

    private static Scene BuildScene(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
            || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new TemplateException($"Scene {source} must be an object with a \"name\" string and an \"objects\" array.");
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name is not ("name" or "objects"))
                throw new TemplateException($"Scene {source}: unknown key '{member.Name}' (expected name, objects).");
        }
        var loop = GameLoop.Current ?? throw new InvalidOperationException("No game loop is running.");
        loop.MainThread.CheckAccess();
        loop.Scene.Clear(name.GetString()!);
        var builder = new TemplateBuilder(source);
        var built = new List<SceneObject>();
        try
        {
            foreach (var template in objects.EnumerateArray())
                built.Add(builder.Build(template, null));
        }
        catch (TemplateException)
        {
            // Half a scene would run in a state nobody designed; the error leaves only the kept objects.
            foreach (var half in built)
                SceneObject.DestroyNow(half);
            throw;
        }
        return loop.Scene;
    }

    private static string LoadResource(string resourceName) =>
        BuiltInResources.LoadText(resourceName)
        ?? throw new TemplateException($"Template '{resourceName}' not found among the built-in resources.");

    /// <summary>Parses template JSON given as UTF-8 bytes; throws <see cref="TemplateException"/> naming <paramref name="source"/>.</summary>
    internal static JsonDocument ParseUtf8(byte[] json, string source)
    {
        try { return JsonDocument.Parse(json ?? throw new ArgumentNullException(nameof(json)), Options); }
        catch (JsonException e) { throw new TemplateException($"Template {source} is not valid JSON: {e.Message}", e); }
    }

    private static JsonDocument Parse(string json, string source)
    {
        try { return JsonDocument.Parse(json ?? throw new ArgumentNullException(nameof(json)), Options); }
        catch (JsonException e) { throw new TemplateException($"Template {source} is not valid JSON: {e.Message}", e); }
    }
}
