using System.Reflection;

// Every game the program builds installs itself as the start-up package's static platform.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Toybox.Tests;

/// <summary>
/// Every game the program builds installs itself as the start-up package's platform, which is
/// static: two tests building games side by side would have one game's start-up sequence run on
/// the other's clock and settings. Every test class of this assembly builds games, so all of them
/// run in this collection, one test at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupStateCollection
{
    public const string Name = "Start-up package state";
}

[Collection(StartupStateCollection.Name)]
public class StartupStateCollectionTests
{
    [Fact]
    public void NoTwoTestsOfThisAssemblyRunSideBySide()
    {
        // Test classes added later need no attribute of their own: the whole assembly runs one test at a time.
        var behaviour = typeof(StartupStateCollection).Assembly.GetCustomAttribute<CollectionBehaviorAttribute>();
        Assert.True(behaviour is { DisableTestParallelization: true }, "the assembly must turn test parallelisation off");
        var definition = typeof(StartupStateCollection).GetCustomAttribute<CollectionDefinitionAttribute>()!;
        Assert.True(definition.DisableParallelization);
    }
}
