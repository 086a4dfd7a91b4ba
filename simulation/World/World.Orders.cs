namespace Corvel.Simulation;

// Owner: orders of both sides.
public sealed partial class World
{
    /// <summary>Validates and executes one order; false (with the reason in <see cref="LastMessage"/>) when refused.</summary>
    public bool Apply(Order command) => throw new NotImplementedException();
    public bool AIOrder(Order order) => throw new NotImplementedException();
    public int Planned(string kind) => throw new NotImplementedException();
    public static bool SameMoveSelection(int[]? a, int[]? b) => throw new NotImplementedException();
}
