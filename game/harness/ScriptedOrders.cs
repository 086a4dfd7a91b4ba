using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// Orders read from a JSON array of <see cref="Order"/> records (keys are the record's field names), each
/// applied through <see cref="World.Apply"/> once the world has reached its <c>tick</c>. The file is read
/// strictly and checked whole before the run (<see cref="OrderCheck"/>). Every outcome is printed as one JSON
/// line: tick, action, accepted, message.
/// </summary>
public sealed class ScriptedOrders
{
    /// <summary>The latest tick an order may name.</summary>
    public const int MaxTick = 1_000_000;
    /// <summary>The most orders of one file.</summary>
    public const int MaxOrders = 100_000;

    static readonly DataRules Rules = OrderCheck.AddTo(new DataRules()).Range<Order>("tick", 0, MaxTick);

    readonly string name;
    /// <summary>The orders by tick, file order kept within a tick, each with its index in the file.</summary>
    readonly (Order order, int entry)[] orders;
    readonly TextWriter output;
    int next;

    ScriptedOrders(string name, Order[] parsed, TextWriter output)
    {
        this.name = name;
        // A stable sort: orders of one tick stay in file order.
        orders = parsed.Select((o, i) => (o, i)).OrderBy(p => p.o.tick).ThenBy(p => p.i).ToArray();
        this.output = output;
    }

    public int Remaining => orders.Length - next;

    /// <summary>Reads and checks an order file; with a catalog the kinds of train and build orders are checked too.</summary>
    public static ScriptedOrders Load(string path, TextWriter output, Catalog? catalog = null) =>
        new(path, Read(DataFile.Load("Orders", path), catalog), output);

    /// <summary>Reads and checks orders from JSON text, in file order.</summary>
    public static Order[] Parse(string json, string name, Catalog? catalog = null) =>
        Read(DataFile.FromText("Orders", name, json), catalog);

    static Order[] Read(DataFile file, Catalog? catalog)
    {
        Order[] orders = new DataReader(file, Rules).Records<Order>();
        if (orders.Length > MaxOrders)
            throw file.Error(file.Root.Position, $"the file holds {orders.Length} orders; at most {MaxOrders} are read.");
        OrderCheck.Check(file, file.Root, orders, "", catalog, Array.Empty<string>());
        return orders;
    }

    /// <summary>Applies every order whose tick the world has reached.</summary>
    public void ApplyDue(World world)
    {
        while (next < orders.Length && orders[next].order.tick <= world.Tick)
        {
            (Order order, int entry) = orders[next++];
            bool accepted;
            try
            {
                accepted = world.Apply(order);
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException($"Orders '{name}': entry {entry} (tick {order.tick}): {e.Message}", e);
            }
            output.WriteLine(Outcome(world.Tick, order.action, accepted, world.LastMessage));
        }
    }

    static string Outcome(int tick, string? action, bool accepted, string message)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("tick", tick);
            w.WriteString("action", action);
            w.WriteBoolean("accepted", accepted);
            w.WriteString("message", message);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
