namespace Toybox.Bench;

/// <summary>Runs the benchmark named by the first argument: <c>dotnet run -c Release --project bench/Toybox.Bench -- physics</c>.</summary>
public static class Program
{
    private static readonly Dictionary<string, (string About, Func<string[], int> Run)> Benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["physics"] = ("rain and pyramid scenes through the engine's frame beside a bare simulation world", PhysicsBench.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Benchmarks.TryGetValue(args[0], out var bench)) return bench.Run(args[1..]);
        Console.Error.WriteLine("usage: Toybox.Bench <benchmark> [options]");
        foreach (var (name, b) in Benchmarks) Console.Error.WriteLine($"  {name,-10} {b.About}");
        return 2;
    }
}
