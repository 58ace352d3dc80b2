/*
 * Runs the program on mutated copies of the shipped content and fails with a list of the cases
 * that gave a finding. A second test checks that a seed and a case number fix the mutation. Each
 * case has its own temp directory, so the parallel cases share just the mutator, the runner and
 * the concurrent bag of findings.
 */
using Toybox.Fuzz;

namespace Toybox.Tests;

/// <summary>A seeded handful of the fuzzer's cases: each broken copy is refused by name or runs, never crashes or hangs.</summary>
[Collection(StartupStateCollection.Name)]
public class FuzzTests
{
    [Fact]
    public void SeededMutationsOfTheShippedContentAreRefusedByNameOrRunCleanly()
    {
        var mutator = new Mutator(ProgramTests.ShippedContent, seed: 7);
        var runner = new Runner(Runner.DefaultProgram, TimeSpan.FromSeconds(60));
        var findings = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 24, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var dir = Path.Combine(Path.GetTempPath(), $"toybox-fuzz-test-{i}-{Guid.NewGuid():N}");
            try
            {
                var result = runner.Run(mutator.Make(i, dir, allowHuge: false), dir);
                if (result.Finding != Finding.None)
                    findings.Add($"case {i}: {result.Finding} ({result.Case.Mutation} of {result.Case.File}: {result.Case.Detail}): {result.Why}");
            }
            finally
            {
                // A leftover file must not end the loop: an exception here would leave
                // Parallel.For and hide the findings gathered so far.
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        });
        Assert.True(findings.IsEmpty, string.Join("\n", findings));
    }

    [Fact]
    public void TheSameSeedMakesTheSameCase()
    {
        var a = Path.Combine(Path.GetTempPath(), "toybox-fuzz-a-" + Guid.NewGuid().ToString("N"));
        var b = Path.Combine(Path.GetTempPath(), "toybox-fuzz-b-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Two new mutators, so the second case cannot lean on state left by the first, and two
            // directories, so both mutated files are there to compare byte by byte.
            var first = new Mutator(ProgramTests.ShippedContent, 5).Make(3, a);
            var second = new Mutator(ProgramTests.ShippedContent, 5).Make(3, b);
            Assert.Equal(first, second);
            Assert.Equal(File.ReadAllBytes(Path.Combine(a, first.File)), File.ReadAllBytes(Path.Combine(b, second.File)));
        }
        finally
        {
            foreach (var d in new[] { a, b }) try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        }
    }
}
