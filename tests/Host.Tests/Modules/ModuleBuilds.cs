namespace Host.Tests.Modules;

/// <summary>Tests that build modules from the framework's feed run one at a time: the first may pack the feed.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ModuleBuilds
{
    public const string Name = "module builds";
}
