namespace Toybox.Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench/Toybox.Bench -- NAME [options]</c>.</summary>
internal static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new()
    {
        ["engine"] = EngineBench.Run,
        ["draw"] = DrawBench.Run,
    };

    private static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine($"usage: Toybox.Bench <{string.Join("|", Benchmarks.Keys)}> [options]");
            return 64;
        }
        return run(args[1..]);
    }
}
