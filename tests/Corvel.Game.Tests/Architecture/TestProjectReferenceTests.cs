using System.Xml.Linq;

namespace Corvel.Game.Tests.Architecture;

/// <summary>
/// The engine's and the simulation's tests build without the game: no project they reference, directly or
/// through another, is the game or the game's test kit. Read from the project files, so a reference added to
/// the shared test kit shows here before anything is built against it.
/// </summary>
public sealed class TestProjectReferenceTests
{
    const string GameProject = "game/Corvel.Game.csproj";

    /// <summary>Every project the one at <paramref name="project"/> (relative to the repository) references, itself left out.</summary>
    internal static SortedSet<string> Closure(string project)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(project);
        while (pending.Count > 0)
        {
            var current = pending.Pop();
            var folder = Path.GetDirectoryName(Path.Combine(Repository.Root, current))!;
            foreach (var reference in XDocument.Load(Path.Combine(Repository.Root, current)).Descendants("ProjectReference"))
            {
                var full = Path.GetFullPath(Path.Combine(folder, reference.Attribute("Include")!.Value.Replace('\\', '/')));
                var relative = Path.GetRelativePath(Repository.Root, full).Replace('\\', '/');
                if (seen.Add(relative)) pending.Push(relative);
            }
        }
        return seen;
    }

    [Theory]
    [InlineData("tests/Corvel.Engine.Tests/Corvel.Engine.Tests.csproj")]
    [InlineData("tests/Corvel.Simulation.Tests/Corvel.Simulation.Tests.csproj")]
    public void The_engine_and_simulation_tests_reference_no_part_of_the_game(string project)
    {
        var closure = Closure(project);
        Assert.Contains("tests/Corvel.Testing/Corvel.Testing.csproj", closure);
        Assert.DoesNotContain(GameProject, closure);
        Assert.DoesNotContain("tests/Corvel.Testing.Game/Corvel.Testing.Game.csproj", closure);
    }

    [Fact]
    public void The_game_tests_reach_the_game_through_their_own_kit()
    {
        Assert.Contains(GameProject, Closure("tests/Corvel.Testing.Game/Corvel.Testing.Game.csproj"));
        Assert.Contains("tests/Corvel.Testing.Game/Corvel.Testing.Game.csproj", Closure("tests/Corvel.Game.Tests/Corvel.Game.Tests.csproj"));
    }
}
