using System.Diagnostics;
using System.Globalization;
using Toybox.Fuzz;

// Mutates copies of a content folder and runs `check` and a short headless game on each,
// reporting crashes, hangs, refusals that do not name the broken file, cases where check
// and the run disagree, and runs whose start-up failed but that exited 0. Usage:
//   dotnet run -c Release --project tools/Toybox.Fuzz -- [--cases N] [--seed S] [--jobs J] [--content DIR] [--keep DIR]
int cases = 1000, seed = 1, jobs = Math.Max(1, Environment.ProcessorCount / 2);
string? content = null, keep = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--cases": cases = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--content": content = Next(); break;
        case "--keep": keep = Next(); break;
        default: Console.Error.WriteLine($"fuzz: unknown option {args[i]}"); return 2;
    }
}
content ??= Toybox.Engine.Content.ContentLocator.Find();
if (content is null) { Console.Error.WriteLine("fuzz: no content folder found; give --content DIR"); return 2; }

var mutator = new Mutator(content, seed);
// The limit holds for each process, and a case starts two, so one case can take about two minutes.
var runner = new Runner(Runner.DefaultProgram, TimeSpan.FromSeconds(60));
// Each iteration writes only its own slot, so no lock is needed and the report comes out in case
// order.
var results = new CaseResult[cases];
var clock = Stopwatch.StartNew();
Parallel.For(0, cases, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
{
    // The Guid keeps runs with the same seed out of each other's folders.
    var dir = Path.Combine(Path.GetTempPath(), $"toybox-fuzz-{seed}-{i}-{Guid.NewGuid():N}");
    try
    {
        var c = mutator.Make(i, dir);
        results[i] = runner.Run(c, dir);
        // Copied here because the finally block deletes the folder.
        if (keep is not null && results[i].Finding != Finding.None) Mutator.CopyTree(dir, Path.Combine(keep, $"case-{i}"));
    }
    finally
    {
        // A folder that cannot be deleted is left behind rather than ending the whole run.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
});

foreach (var r in results.Where(r => r.Finding != Finding.None))
    Console.WriteLine($"case {r.Case.Index}: {r.Finding} ({r.Case.Mutation} of {r.Case.File}: {r.Case.Detail}): {r.Why}");
Console.WriteLine();
Console.WriteLine("mutation            cases  refused  findings");
// A HugeFile draw that was turned down counts under UnknownField.
foreach (var g in results.GroupBy(r => r.Case.Mutation).OrderBy(g => g.Key))
    Console.WriteLine($"{g.Key,-18} {g.Count(),6} {g.Count(r => r.Refused),8} {g.Count(r => r.Finding != Finding.None),9}");
int findings = results.Count(r => r.Finding != Finding.None);
Console.WriteLine($"{cases} cases (seed {seed}) in {clock.Elapsed.TotalSeconds:F0} s: {results.Count(r => r.Refused)} refused by check, " +
    $"{results.Count(r => r.Finding == Finding.Crash)} crashes, {results.Count(r => r.Finding == Finding.Hang)} hangs, " +
    $"{results.Count(r => r.Finding == Finding.UnnamedRefusal)} refusals without the file, {results.Count(r => r.Finding == Finding.Disagreement)} disagreements, " +
    $"{results.Count(r => r.Finding == Finding.SilentStartupFailure)} failed start-ups that exited 0");
// A refusal by check is not a finding in itself.
return findings == 0 ? 0 : 1;
