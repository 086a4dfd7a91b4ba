namespace Corvel.SimRun;

/// <summary>Finds files of the repository the runner was built from.</summary>
public static class RepoFiles
{
    /// <summary>The repository root: the nearest folder above the runner or the working folder holding Corvel.sln.</summary>
    public static string Root()
    {
        foreach (string? origin in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (string? dir = origin; dir != null; dir = Path.GetDirectoryName(dir))
            {
                if (File.Exists(Path.Combine(dir, "Corvel.sln"))) return dir;
            }
        }
        throw new IOException("Repository root (Corvel.sln) not found above " + AppContext.BaseDirectory);
    }

    public static string CatalogPath() => Path.Combine(Root(), "resources", "catalog.json");
}
