using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// What an order read from a file (a scenario's commands, an order file) must hold before a run starts: the
/// bounds of its fields, an action the run knows, and for "train" and "build" a kind of the catalog, for
/// "upgrade" a research project. A refusal names the entry, its tick and the field.
/// </summary>
public static class OrderCheck
{
    /// <summary>The most unit ids one order may name.</summary>
    public const int MaxIds = 4096;
    /// <summary>Ground points lie within this distance of the map's origin on both axes.</summary>
    public const float MaxCoordinate = 10_000f;
    /// <summary>The longest action or kind.</summary>
    public const int MaxWordLength = 64;

    /// <summary>Adds the bounds of <see cref="Order"/> fields to a file's rules.</summary>
    public static DataRules AddTo(DataRules rules) => rules
        .MaxLength<Order>("ids", MaxIds)
        .MaxLength<Order>("action", MaxWordLength)
        .MaxLength<Order>("kind", MaxWordLength)
        .Range<Order>("x", -MaxCoordinate, MaxCoordinate)
        .Range<Order>("z", -MaxCoordinate, MaxCoordinate);

    /// <summary>
    /// Checks the orders read from the array node (element i is orders[i]); the actions allowed are the world's
    /// and the extra ones given. Kinds are checked against the catalog when there is one.
    /// </summary>
    public static void Check(DataFile file, DataNode array, IReadOnlyList<Order> orders, string context,
        Catalog? catalog, IReadOnlyCollection<string> extraActions)
    {
        string[] actions = OrderActions.All.Concat(extraActions).ToArray();
        var known = new HashSet<string>(actions, StringComparer.Ordinal);
        for (int i = 0; i < orders.Count; i++)
        {
            Order order = orders[i];
            DataNode entry = array.Items[i];
            if (order.action != null && known.Contains(order.action) && order.action is not (OrderActions.Upgrade or OrderActions.Train or OrderActions.Build))
                continue;
            string name = context + DataReader.EntryName(entry, i);
            if (order.action == null)
                throw file.Error(entry.Position, $"{name}: 'action' is missing; it must be one of {List(actions)}.");
            if (!actions.Contains(order.action))
                throw file.Error(At(entry, "action"), $"{name}: 'action' must be one of {List(actions)}, not \"{DataFile.Cut(order.action)}\".");
            if (order.action == OrderActions.Upgrade && !string.IsNullOrEmpty(order.kind) && !ResearchIds.All.Contains(order.kind))
                throw file.Error(At(entry, "kind"), $"{name}: 'kind' of an upgrade must be empty or one of {List(ResearchIds.All)}, not \"{DataFile.Cut(order.kind)}\".");
            if (catalog == null || order.action is not (OrderActions.Train or OrderActions.Build)) continue;
            if (order.kind == null || catalog.Find(order.kind) == null)
            {
                string[] kinds = catalog.units.Select(d => d.id).Distinct().ToArray();
                throw file.Error(At(entry, "kind"), $"{name}: Unknown type {DataFile.Cut(order.kind)}\n"
                    + $"'kind' of \"{order.action}\" must be a kind of the catalog: {List(kinds)}.");
            }
        }
    }

    static TextPosition At(DataNode entry, string key) => (entry.Member(key) ?? entry).Position;

    /// <summary>Words for a message, at most 30 of them.</summary>
    static string List(IReadOnlyList<string> words) =>
        string.Join(", ", words.Take(30)) + (words.Count > 30 ? $" and {words.Count - 30} more" : "");
}
