namespace Corvel.SimRun;

/// <summary>Path-search benchmark mode (placeholder until the benchmark is written).</summary>
public static class BenchPath
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("simrun: bench-path is not built yet.");
        return 1;
    }
}
