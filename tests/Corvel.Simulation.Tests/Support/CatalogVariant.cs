using System.Text.Json.Nodes;

namespace Corvel.Simulation.Tests;

/// <summary>The shipped catalog's text with one field of one entry changed, removed or added.</summary>
public static class CatalogVariant
{
    /// <summary>The text with the entry's key set to the JSON value, or removed when the value is null.</summary>
    public static string With(string id, string key, string? json)
    {
        JsonNode root = JsonNode.Parse(File.ReadAllText(Repo.CatalogPath))!;
        JsonObject entry = root["units"]!.AsArray().Select(n => n!.AsObject()).First(o => (string?)o["id"] == id);
        if (json == null) entry.Remove(key);
        else entry[key] = JsonNode.Parse(json);
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    public static Catalog Parse(string id, string key, string? json) => Catalog.Parse(With(id, key, json), "variant.json");

    /// <summary>The catalog with several fields of one entry set to the JSON values.</summary>
    public static Catalog Parse(string id, params (string key, string json)[] fields)
    {
        JsonNode root = JsonNode.Parse(File.ReadAllText(Repo.CatalogPath))!;
        JsonObject entry = root["units"]!.AsArray().Select(n => n!.AsObject()).First(o => (string?)o["id"] == id);
        foreach ((string key, string json) in fields) entry[key] = JsonNode.Parse(json);
        return Catalog.Parse(root.ToJsonString(), "variant.json");
    }
}
