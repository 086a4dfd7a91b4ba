namespace Corvel.Game.Models.Art;

/// <summary>Faults of optional resources this Art has reported, so each is logged once however many models meet it.</summary>
public sealed partial class Art
{
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>True the first time this Art meets the fault, false afterwards.</summary>
    public bool ReportOnce(string fault) => reported.Add(fault);
}
