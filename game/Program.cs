namespace Corvel.Game;

/// <summary>The game's entry point.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Corvel: the game's session is being built; the simulation runs headless with ./simrun.");
        return 0;
    }
}
