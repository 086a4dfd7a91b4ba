using System.Text.RegularExpressions;

namespace Corvel.Game.Tests.Architecture;

/// <summary>
/// The README and the pages under docs/ stay true to the tree: every relative link names a file that exists,
/// and the README's layout names every top-level folder of the repository.
/// </summary>
public sealed partial class DocumentationTests
{
    [GeneratedRegex(@"\]\(([^)#\s]+)(#[^)]*)?\)")]
    private static partial Regex Link();

    static IEnumerable<string> Pages() =>
        new[] { "README.md", Path.Combine("game", "README.md") }
            .Concat(Directory.GetFiles(Path.Combine(Repository.Root, "docs"), "*.md").Select(p => Path.GetRelativePath(Repository.Root, p)));

    [Fact]
    public void Every_relative_link_of_the_readme_and_the_docs_names_a_file_that_exists()
    {
        var broken = new List<string>();
        foreach (var page in Pages())
        {
            var folder = Path.GetDirectoryName(Path.Combine(Repository.Root, page))!;
            foreach (Match m in Link().Matches(File.ReadAllText(Path.Combine(Repository.Root, page))))
            {
                var target = m.Groups[1].Value;
                if (target.Contains("://", StringComparison.Ordinal)) continue;
                var full = Path.GetFullPath(Path.Combine(folder, target));
                if (!File.Exists(full) && !Directory.Exists(full)) broken.Add(page + ": " + target);
            }
        }
        Assert.Empty(broken);
    }

    [Fact]
    public void The_readme_layout_names_every_top_level_folder()
    {
        var readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md"));
        var layout = readme[readme.IndexOf("## Layout", StringComparison.Ordinal)..];
        var folders = Directory.GetDirectories(Repository.Root)
            .Select(Path.GetFileName)
            .Where(name => name is not (".git" or null) && Tracked(name))
            .ToList();
        Assert.NotEmpty(folders);
        Assert.All(folders, name => Assert.Contains("`" + name + "/`", layout, StringComparison.Ordinal));
    }

    /// <summary>A folder the repository holds files in, not one a build or a run left behind (such as tests/out).</summary>
    static bool Tracked(string name) =>
        name is not ("bin" or "obj" or "out" or "TestResults") && Directory.EnumerateFiles(Path.Combine(Repository.Root, name!), "*", SearchOption.AllDirectories).Any();

    [Fact]
    public void The_readme_starts_with_its_commands_and_has_its_first_section_within_thirty_lines()
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Root, "README.md"));
        Assert.Contains(lines.Take(30), l => l.StartsWith("## ", StringComparison.Ordinal));
        Assert.Contains(lines.Take(30), l => l.StartsWith("./play", StringComparison.Ordinal));
        Assert.Contains(lines.Take(30), l => l.StartsWith("./test", StringComparison.Ordinal));
    }
}
