/*
 * Fails when the assembly that defines Game references one whose name contains Raylib, in any
 * letter case.
 */
namespace Toybox.Engine.Tests.Runtime;

public class ArchitectureTests
{
    [Fact]
    public void TheEngineRunsWithoutAWindowLibrary()
    {
        var references = typeof(Game).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();
        Assert.DoesNotContain(references, n => n.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
