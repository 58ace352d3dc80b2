using Toybox.Bench;

// Benchmarks by name: dotnet run -c Release --project bench/Toybox.Bench -- <name> [options]
return args.Length > 0 && args[0] == "draw"
    ? DrawBench.Run(args[1..])
    : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: Toybox.Bench draw [--frames N] [--sprites N] [--particles N]");
    return 64;
}
