using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Veltra.Engine.Logging;

namespace Veltra.Engine.Scripting;

/// <summary>
/// Loads separately delivered code modules from image bytes. Each module gets its own collectible
/// load context that resolves the program's own libraries from the default context.
/// <para>
/// Supplementing metadata is a check on .NET: everything is compiled on demand, so there is nothing to
/// add to a pre-compiled library; the image is verified to be a managed image of the named library,
/// and the accepted libraries are remembered.
/// </para>
/// </summary>
public static class ScriptRuntime
{
    private static readonly ConcurrentDictionary<string, AssemblyName> s_supplemented = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<ScriptModule> s_loaded = new();

    /// <summary>Names of the libraries whose images were accepted so far.</summary>
    public static IReadOnlyCollection<string> SupplementedLibraries => s_supplemented.Keys.ToArray();

    /// <summary>The modules loaded and not unloaded yet, the first loaded first.</summary>
    public static IReadOnlyList<ScriptModule> LoadedModules
    {
        get
        {
            lock (s_loaded)
                return s_loaded.ToArray();
        }
    }

    /// <summary>Unloads every loaded module: their code is collected once nothing of theirs is referred to any more.</summary>
    public static void UnloadModules()
    {
        foreach (var module in LoadedModules)
            module.Unload();
    }

    /// <summary>Checks <paramref name="image"/> as the image of library <paramref name="libraryName"/> ("VeltraCommon.dll" or "VeltraCommon").</summary>
    public static MetadataCheckResult LoadMetadataForLibrary(byte[]? image, string? libraryName, MetadataMode mode)
    {
        if (image is null || image.Length == 0 || string.IsNullOrWhiteSpace(libraryName))
            return MetadataCheckResult.InvalidArguments;
        var result = ReadAssemblyName(image, out var imageName);
        if (result != MetadataCheckResult.Ok || imageName is null)
            return result;
        var expected = LibraryName(libraryName);
        if (!string.Equals(imageName.Name, expected, StringComparison.OrdinalIgnoreCase))
            return MetadataCheckResult.NameMismatch;
        if (mode == MetadataMode.Consistent)
        {
            var running = AppDomain.CurrentDomain.GetAssemblies()
                .Select(a => a.GetName())
                .FirstOrDefault(n => string.Equals(n.Name, expected, StringComparison.OrdinalIgnoreCase));
            if (running != null && running.Version != imageName.Version)
                return MetadataCheckResult.VersionMismatch;
        }
        s_supplemented[expected] = imageName;
        return MetadataCheckResult.Ok;
    }

    /// <summary>Loads a module image; null (with an error line) when the bytes are not a loadable managed assembly.</summary>
    public static ScriptModule? LoadModule(byte[]? image)
    {
        AssemblyName? name = null;
        var check = image is null || image.Length == 0 ? MetadataCheckResult.InvalidArguments : ReadAssemblyName(image, out name);
        if (check != MetadataCheckResult.Ok || image is null || name is null)
        {
            Log.Error($"ScriptRuntime LoadModule failed: {check}");
            return null;
        }
        var context = new ScriptLoadContext(name.Name);
        try
        {
            using var stream = new MemoryStream(image, writable: false);
            var module = new ScriptModule(context, context.LoadFromStream(stream));
            lock (s_loaded)
                s_loaded.Add(module);
            return module;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
        {
            context.Unload();
            Log.Error($"ScriptRuntime LoadModule failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets the accepted libraries and the loaded modules (tests).</summary>
    public static void Reset()
    {
        s_supplemented.Clear();
        lock (s_loaded)
            s_loaded.Clear();
    }

    internal static void Forget(ScriptModule module)
    {
        lock (s_loaded)
            s_loaded.Remove(module);
    }

    private static string LibraryName(string fileName) =>
        fileName.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? fileName[..^4] : fileName;

    private static MetadataCheckResult ReadAssemblyName(byte[] image, out AssemblyName? name)
    {
        name = null;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
                return MetadataCheckResult.NotManaged;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
                return MetadataCheckResult.NoAssembly;
            name = reader.GetAssemblyDefinition().GetAssemblyName();
            return MetadataCheckResult.Ok;
        }
        catch (BadImageFormatException)
        {
            return image.Length >= 2 && image[0] == (byte)'M' && image[1] == (byte)'Z'
                ? MetadataCheckResult.NotManaged
                : MetadataCheckResult.NotAnImage;
        }
        catch (InvalidOperationException)
        {
            return MetadataCheckResult.NotManaged;
        }
    }
}
