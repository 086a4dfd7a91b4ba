/*
 * Builds one JSON object per acknowledgement: a factory fills the fields that apply, then Write
 * emits all five properties, with JSON null for those left unset.
 */
using System.Text.Json;

namespace Corvel.Harness;

/// <summary>One line of "events.jsonl": the start, the end, or the outcome of one scripted command.</summary>
public sealed class Ack
{
    public const string Ok = "ok";
    public const string RejectedStatus = "rejected";

    public int tick;
    public string? action;
    public string? status;
    public string? detail;
    public string? type;

    public static Ack Started() => new() { tick = 0, type = "game_started" };

    public static Ack Completed(int tick) => new() { tick = tick, type = "game_completed" };

    /// <summary>
    /// Leaves type null, so a reader tells command outcomes from the start and end lines, whose
    /// status is null instead. The detail is kept for accepted commands too.
    /// </summary>
    public static Ack Command(int tick, string? action, bool ok, string? detail) =>
        new() { tick = tick, action = action, status = ok ? Ok : RejectedStatus, detail = detail };

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("tick", tick);
        w.WriteString("action", action);
        w.WriteString("status", status);
        w.WriteString("detail", detail);
        w.WriteString("type", type);
        w.WriteEndObject();
    }
}
