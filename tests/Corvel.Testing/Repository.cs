namespace Corvel.Testing;

/// <summary>The checkout the tests run from: the folder holding Corvel.sln above the test's binaries.</summary>
public static class Repository
{
    static readonly Lazy<string> root = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Corvel.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("The repository root (Corvel.sln) was not found above " + AppContext.BaseDirectory);
    });

    public static string Root => root.Value;

    /// <summary>tests/out beside the solution, where rendered tests leave their pictures (git ignores it); made if missing.</summary>
    public static string OutFolder => Directory.CreateDirectory(Path.Combine(Root, "tests", "out")).FullName;
}
