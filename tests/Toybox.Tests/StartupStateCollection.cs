using System.Reflection;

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
    public void EveryTestClassRunsInTheStartUpStateCollectionWithoutParallelism()
    {
        var definition = typeof(StartupStateCollection).GetCustomAttribute<CollectionDefinitionAttribute>()!;
        Assert.True(definition.DisableParallelization);
        var outside = typeof(StartupStateCollection).Assembly.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.IsDefined(typeof(FactAttribute), inherit: true)))
            .Where(t => t.GetCustomAttributesData().All(a => a.AttributeType != typeof(CollectionAttribute)
                || !Equals(a.ConstructorArguments[0].Value, StartupStateCollection.Name)))
            .Select(t => t.Name)
            .ToArray();
        Assert.True(outside.Length == 0, "test classes outside the start-up state collection: " + string.Join(", ", outside));
    }
}
