using System.Text.Json.Nodes;

namespace Server.ConsolePages;

/// <summary>An audit entry's before and after, as lines people read: each field that changed, and each that did not.</summary>
public static class AuditChanges
{
    /// <summary>(field, before, after, changed) for every field of either side, in the order they were written.</summary>
    public static IReadOnlyList<(string Field, string Before, string After, bool Changed)> Fields(JsonObject before, JsonObject after)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        var fields = new List<(string, string, string, bool)>();
        foreach (string name in before.Select(p => p.Key).Concat(after.Select(p => p.Key)).Distinct(StringComparer.Ordinal))
        {
            JsonNode? was = before[name];
            JsonNode? now = after[name];
            fields.Add((name, Text(was), Text(now), !JsonNode.DeepEquals(was, now)));
        }

        return fields;
    }

    /// <summary>The changed fields in one line: "hidden: false → true".</summary>
    public static string Summary(JsonObject before, JsonObject after)
    {
        IEnumerable<string> changed = Fields(before, after).Where(f => f.Changed).Select(f => $"{f.Field}: {f.Before} → {f.After}");
        string text = string.Join("; ", changed);
        return text.Length == 0 ? "no change" : text.Length > 240 ? text[..240] + "…" : text;
    }

    private static string Text(JsonNode? node) => node switch
    {
        null => "–",
        JsonValue value when value.TryGetValue(out string? s) => s,
        _ => node.ToJsonString(),
    };
}
