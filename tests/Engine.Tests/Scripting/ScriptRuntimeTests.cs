/*
 * Tests loading compiled script modules from bytes and checking metadata images against a library
 * name. BuildModule emits a small assembly into a byte array, ScriptRuntime.LoadModule turns it
 * into a module, and the tests call its static methods by type and method name. The emitted Start
 * calls ScriptProbe.Hit, so a rise in that static counter shows that the module binds to the
 * running program's types and not to a second copy. The metadata tests hand over whole, cut,
 * foreign or empty images and compare the result code.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Veltra.Engine.Scripting;

namespace Veltra.Engine.Tests.Scripting;

/// <summary>Called by the generated modules: proves they share this program's types and statics.</summary>
public static class ScriptProbe
{
    /// <summary>
    /// Static and never reset, so a test has to compare it with a value read beforehand.
    /// </summary>
    public static int Calls;

    public static void Hit() => Calls++;
}

public sealed class ScriptRuntimeTests
{
    /// <summary>A module image named <paramref name="assemblyName"/> with GameEntry.Start (calls the probe, returns 7),
    /// GameEntry.Fail (throws) and a type without Start.</summary>
    private static byte[] BuildModule(string assemblyName = "GameScripts")
    {
        // A persisted builder can be written out as an image. The name carries no version, which
        // the exact mode test relies on.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);

        // Abstract together with sealed is how metadata expresses a static class.
        var entry = module.DefineType("GameEntry", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var start = entry.DefineMethod("Start", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes);
        var il = start.GetILGenerator();
        // The method comes from this running assembly, so the module holds a reference to it that
        // must resolve when Start is called.
        il.Emit(OpCodes.Call, typeof(ScriptProbe).GetMethod(nameof(ScriptProbe.Hit))!);
        il.Emit(OpCodes.Ldc_I4_7);
        il.Emit(OpCodes.Ret);
        var fail = entry.DefineMethod("Fail", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        il = fail.GetILGenerator();
        il.Emit(OpCodes.Ldstr, "boom");
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor(new[] { typeof(string) })!);
        il.Emit(OpCodes.Throw);
        // Types must be completed with CreateType before the metadata is generated.
        entry.CreateType();
        module.DefineType("Game.Other", TypeAttributes.Public).CreateType();

        // IL and field data come out as separate streams, and the PE builder joins them with the
        // metadata into one library image.
        var metadata = builder.GenerateMetadata(out var ilStream, out var fieldData);
        var image = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), ilStream, fieldData);
        var blob = new BlobBuilder();
        image.Serialize(blob);
        return blob.ToArray();
    }

    [Fact]
    public void Loads_a_module_finds_its_type_and_calls_static_Start_sharing_the_programs_types()
    {
        var module = ScriptRuntime.LoadModule(BuildModule());
        var before = ScriptProbe.Calls;

        Assert.NotNull(module);
        Assert.Equal("GameScripts", module.Name);
        Assert.True(module.TryCallStatic("GameEntry", "Start", out var result));
        Assert.Equal(7, result);
        Assert.Equal(before + 1, ScriptProbe.Calls);
        module.Unload();
    }

    [Fact]
    public void Missing_types_or_methods_are_not_called_and_failures_of_the_method_surface()
    {
        var module = ScriptRuntime.LoadModule(BuildModule());

        // The first type exists but has no Start, the second does not exist; both give false
        // without an exception.
        Assert.False(module.TryCallStatic("Game.Other", "Start", out _));
        Assert.False(module.TryCallStatic("NoSuchType", "Start", out _));
        // The type is Game.Other, so a simple name without its namespace is enough to find it.
        Assert.NotNull(module.FindType("Other"));
        // Assert.Throws wants the exact type, so the method's own exception must arrive without
        // the TargetInvocationException that reflection normally wraps around it.
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => module.TryCallStatic("GameEntry", "Fail", out _)).Message);
    }

    [Fact]
    public void Each_module_gets_its_own_context()
    {
        var first = ScriptRuntime.LoadModule(BuildModule());
        var second = ScriptRuntime.LoadModule(BuildModule());

        // Both images have the same assembly name. Separate contexts keep them apart, so even
        // types with equal names are different types.
        Assert.NotSame(first.Assembly, second.Assembly);
        Assert.NotEqual(first.FindType("GameEntry"), second.FindType("GameEntry"));
    }

    /// <summary>
    /// The first string only labels the row. Text fails as no image at all, while the first 300
    /// bytes of a real library still begin like one and fail later as not managed. In the last row
    /// the single byte is no image either, but the empty name is reported first.
    /// </summary>
    public static TheoryData<string, byte[], string, MetadataCheckResult> MetadataCases => new()
    {
        { "the shell's own library", File.ReadAllBytes(typeof(ScriptRuntime).Assembly.Location), "Veltra.Engine.dll", MetadataCheckResult.Ok },
        { "without extension", File.ReadAllBytes(typeof(ScriptRuntime).Assembly.Location), "Veltra.Engine", MetadataCheckResult.Ok },
        { "a framework facade", File.ReadAllBytes(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "mscorlib.dll")), "mscorlib.dll", MetadataCheckResult.Ok },
        { "another library's image", File.ReadAllBytes(typeof(ScriptRuntime).Assembly.Location), "VeltraCommon.dll", MetadataCheckResult.NameMismatch },
        { "text", "not an image at all"u8.ToArray(), "VeltraCommon.dll", MetadataCheckResult.NotAnImage },
        { "a truncated image", File.ReadAllBytes(typeof(ScriptRuntime).Assembly.Location)[..300], "Veltra.Engine.dll", MetadataCheckResult.NotManaged },
        { "no bytes", Array.Empty<byte>(), "Veltra.Engine.dll", MetadataCheckResult.InvalidArguments },
        { "no name", new byte[] { 1 }, "", MetadataCheckResult.InvalidArguments },
    };

    [Theory]
    [MemberData(nameof(MetadataCases))]
    public void Metadata_supplement_checks_the_image_and_its_assembly_name(string _, byte[] image, string library, MetadataCheckResult expected) =>
        Assert.Equal(expected, ScriptRuntime.LoadMetadataForLibrary(image, library, MetadataMode.SuperSet));

    [Fact]
    public void Exact_mode_wants_the_version_the_program_runs_with()
    {
        // Has the right name but not the version of the running library, so the superset mode
        // accepts it and the consistent mode refuses it.
        var renamed = BuildModule("Veltra.Engine");

        Assert.Equal(MetadataCheckResult.Ok, ScriptRuntime.LoadMetadataForLibrary(renamed, "Veltra.Engine.dll", MetadataMode.SuperSet));
        Assert.Equal(MetadataCheckResult.VersionMismatch, ScriptRuntime.LoadMetadataForLibrary(renamed, "Veltra.Engine.dll", MetadataMode.Consistent));
    }

    /// <summary>
    /// The text begins with the two letters that open an executable file, so a check of those alone
    /// would let it through. Refusal is a null result, not an exception.
    /// </summary>
    [Fact]
    public void Bytes_that_are_not_a_module_are_refused() =>
        Assert.Null(ScriptRuntime.LoadModule("MZ but nothing else"u8.ToArray()));
}
