/*
 * Turns the bytes of an analytics request into checked events ready for storing. Read parses the
 * JSON and walks the list, One checks each event's key, name and time, and Parameter checks each
 * of its parameters. A problem travels up as text and the first one ends the reading, so the
 * caller gets either the whole batch or a reason, never part of a batch.
 */
using System.Globalization;
using System.Text.Json;

namespace Pounce.Server.Events;

/// <summary>
/// Reads a batch of the game's analytics events: {"events": [{"key": ..., "event": {"time": ...,
/// "name": "OpenedGame" | "ClosedGame", "parameters": [{"name": ..., "kind": "text" | "integer" |
/// "number", "value": ...}, ...]}}, ...]}. Only the game's two events are taken, with bounded
/// texts and counts; anything else refuses the whole batch with what is wrong in it.
/// </summary>
internal static class EventBatch
{
    public const int MaxEvents = 100;
    public const int MaxParameters = 16;
    public const int MaxNameLength = 64;
    public const int MaxTextLength = 256;
    public const int MaxKeyLength = 100;

    private static readonly string[] Names = ["OpenedGame", "ClosedGame"];

    public static (IReadOnlyList<AnalyticsEvent>? Events, string? Problem) Read(ReadOnlySpan<byte> body)
    {
        JsonDocument doc;
        // The expected shape nests six deep (root, list, item, event, parameters, parameter), so a
        // limit of 8 leaves two levels to spare and stops deeper input during parsing. The span is
        // copied because the document needs memory it can hold on to.
        try { doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { return (null, "the body is not JSON: send {\"events\": [...]}"); }
        // The elements are only valid until the document is disposed. The events hold strings and
        // a time instead, so they can outlive it.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                return (null, "send {\"events\": [...]}");
            var count = list.GetArrayLength();
            if (count is 0 or > MaxEvents) return (null, $"send 1 to {MaxEvents} events at a time");
            var events = new List<AnalyticsEvent>(count);
            // Counts from zero, so a problem in the first event is reported as "event 0".
            var n = 0;
            foreach (var item in list.EnumerateArray())
            {
                var (e, problem) = One(item);
                if (e == null) return (null, $"event {n}: {problem}");
                events.Add(e);
                n++;
            }
            return (events, null);
        }
    }

    private static (AnalyticsEvent?, string?) One(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return (null, "not an object");
        var key = Text(item, "key");
        // The pattern also fails on null, so a missing key or one that is not a string gets the
        // same answer as one of the wrong length.
        if (key is not { Length: > 0 and <= MaxKeyLength } || !key.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.'))
            return (null, $"give a key of 1 to {MaxKeyLength} letters, digits, - _ or .");
        if (!item.TryGetProperty("event", out var e) || e.ValueKind != JsonValueKind.Object) return (null, "no \"event\" object");
        var name = Text(e, "name");
        if (name == null || !Names.Contains(name)) return (null, $"the name must be one of {string.Join(", ", Names)}");
        // Text gives null for a missing time, which TryParse refuses. The offset is kept here, and
        // the store converts to UTC.
        if (!DateTimeOffset.TryParse(Text(e, "time"), CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
            return (null, "give its \"time\" as an ISO 8601 date and time with its offset");
        if (!e.TryGetProperty("parameters", out var parameters) || parameters.ValueKind != JsonValueKind.Array || parameters.GetArrayLength() > MaxParameters)
            return (null, $"give its \"parameters\" as a list of at most {MaxParameters}");
        foreach (var p in parameters.EnumerateArray())
        {
            if (Parameter(p) is { } problem) return (null, problem);
        }
        // The parameters go on as the JSON text that was sent, which the store casts to jsonb, so
        // they are checked but not rebuilt.
        return (new AnalyticsEvent(key, time, name, parameters.GetRawText()), null);
    }

    private static string? Parameter(JsonElement p)
    {
        if (p.ValueKind != JsonValueKind.Object) return "a parameter is not an object";
        var name = Text(p, "name");
        if (name is not { Length: > 0 and <= MaxNameLength }) return $"a parameter's name must be 1 to {MaxNameLength} characters";
        if (!p.TryGetProperty("value", out var value)) return $"the parameter {name} has no value";
        // A missing or unknown kind falls to the last case and fails. The value's type is tested
        // first because TryGetInt32 throws on anything but a number; it returns false for
        // 2147483648 and for 1.5.
        var fits = Text(p, "kind") switch
        {
            "text" => value.ValueKind == JsonValueKind.String && value.GetString()!.Length <= MaxTextLength,
            "integer" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _),
            // A number the game could not write (not finite) comes as null.
            "number" => value.ValueKind is JsonValueKind.Number or JsonValueKind.Null,
            _ => false,
        };
        return fits ? null : $"the parameter {name} must be text (at most {MaxTextLength} characters), a 32-bit integer or a number, as its kind says";
    }

    /// <summary>
    /// A missing property and one of another type both give null. The element must be an object,
    /// since TryGetProperty throws otherwise, so callers check that first.
    /// </summary>
    private static string? Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
