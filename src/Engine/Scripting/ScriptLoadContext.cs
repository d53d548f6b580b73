using System.Reflection;
using System.Runtime.Loader;

namespace Veltra.Engine.Scripting;

/// <summary>
/// The collectible load context of one script module. It loads nothing itself: every reference of the
/// module (the shell's libraries, the engine, the framework) resolves from the default context, so the
/// module shares their types and static state with the program.
/// </summary>
internal sealed class ScriptLoadContext : AssemblyLoadContext
{
    public ScriptLoadContext(string? name) : base("script:" + name, isCollectible: true) { }

    /// <summary>True once unloading has begun: its types are on their way out and no longer found by name.</summary>
    public bool IsUnloading { get; private set; }

    /// <summary>Starts unloading; the context is collected once nothing refers to its code any more.</summary>
    public void BeginUnload()
    {
        IsUnloading = true;
        Unload();
    }

    protected override Assembly? Load(AssemblyName assemblyName) => null;
}
