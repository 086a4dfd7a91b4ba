using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// Orders read from a JSON array of <see cref="Order"/> records (keys are the record's field names), each
/// applied through <see cref="World.Apply"/> once the world has reached its <c>tick</c>. Every outcome is
/// printed as one JSON line: tick, action, accepted, message.
/// </summary>
public sealed class ScriptedOrders
{
    static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    readonly Order[] orders;
    readonly TextWriter output;
    int next;

    ScriptedOrders(Order[] orders, TextWriter output)
    {
        this.orders = orders;
        this.output = output;
    }

    public int Remaining => orders.Length - next;

    /// <summary>Reads an order file; orders keep their file order within one tick.</summary>
    public static ScriptedOrders Load(string path, TextWriter output)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Unable to read orders '{path}': {e.Message}", e);
        }
        return new ScriptedOrders(Parse(text, path), output);
    }

    public static Order[] Parse(string json, string name)
    {
        Order?[]? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<Order?[]>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new InvalidDataException($"Orders '{name}' are not a valid JSON array of orders{where}: {e.Message}", e);
        }
        if (parsed == null) throw new InvalidDataException($"Orders '{name}' must be a JSON array, not null.");
        var orders = new Order[parsed.Length];
        for (int i = 0; i < parsed.Length; i++)
        {
            Order? o = parsed[i];
            if (o == null) throw new InvalidDataException($"Orders '{name}': entry {i} is null.");
            if (o.tick < 0) throw new InvalidDataException($"Orders '{name}': entry {i} has a negative tick ({o.tick}).");
            orders[i] = o;
        }
        // A stable sort: orders of one tick stay in file order.
        return orders.Select((o, i) => (o, i)).OrderBy(p => p.o.tick).ThenBy(p => p.i).Select(p => p.o).ToArray();
    }

    /// <summary>Applies every order whose tick the world has reached.</summary>
    public void ApplyDue(World world)
    {
        while (next < orders.Length && orders[next].tick <= world.Tick)
        {
            Order order = orders[next++];
            bool accepted = world.Apply(order);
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
