/*
 * Checks that the assembly containing Program has an entry point and is named Corvel.Game.
 */
namespace Corvel.Game.Tests;

public sealed class GameAssemblyTests
{
    [Fact]
    public void The_game_assembly_has_its_entry_point()
    {
        var entry = typeof(Program).Assembly.EntryPoint;
        Assert.NotNull(entry);
        Assert.Equal("Corvel.Game", typeof(Program).Assembly.GetName().Name);
    }
}
