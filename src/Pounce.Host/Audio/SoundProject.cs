/*
 * Builds the catalogue of sounds that the rest of the audio code looks up by path. Read loads the
 * text and hands it to Parse, which collects the buses, then turns each event element into a
 * SoundEvent, checks it and passes it to Add. Events live both in a dictionary for Find and in a
 * list that keeps file order, and Add keeps the two in step. The first mistake throws, so a caller
 * gets a complete project or none.
 */
using System.Globalization;
using System.Text.Json;

namespace Pounce.Host.Audio;

/// <summary>
/// The game's sound project: its events by path and its buses. Read from a JSON file of the form
/// <c>{"buses": ["bus:/SFX"], "events": [{"path": "event:/SFX/X", "clips": ["x"], ...}]}</c>.
/// </summary>
public sealed class SoundProject
{
    private readonly Dictionary<string, SoundEvent> events = new(StringComparer.Ordinal);
    private readonly List<SoundEvent> ordered = new();
    private readonly List<string> buses = new();

    public IReadOnlyList<SoundEvent> Events => ordered;
    public IReadOnlyList<string> Buses => buses;

    public SoundEvent? Find(string path) => events.GetValueOrDefault(path);

    public bool HasBus(string path) => buses.Contains(path);

    public void AddBus(string path)
    {
        if (!buses.Contains(path)) buses.Add(path);
    }

    public void Add(SoundEvent soundEvent)
    {
        // TryAdd runs before the list is touched, so a rejected duplicate leaves both collections
        // as they were. Paths compare by ordinal, so case matters.
        if (!events.TryAdd(soundEvent.Path, soundEvent)) throw new ArgumentException($"the event {soundEvent.Path} is in the sound project twice");
        ordered.Add(soundEvent);
    }

    /// <summary>Reads a project file; a mistake names the file, the event and the field.</summary>
    public static SoundProject Read(string file)
    {
        try
        {
            return Parse(File.ReadAllText(file), file);
        }
        catch (JsonException e)
        {
            // Only malformed JSON is wrapped here; errors built by Bad already carry the file name
            // through the where argument and pass straight through.
            throw new InvalidDataException($"{file}: not a readable sound project ({e.Message})", e);
        }
    }

    public static SoundProject Parse(string json, string where = "sound project")
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var project = new SoundProject();
        // Buses are optional and are read before the events, wherever they stand in the JSON,
        // because the bus check on each event needs the full list.
        if (root.TryGetProperty("buses", out var busList))
        {
            foreach (var b in busList.EnumerateArray()) project.AddBus(b.GetString() ?? throw Bad(where, "buses", "a bus path is not text"));
        }
        if (!root.TryGetProperty("events", out var list)) throw Bad(where, "events", "missing");
        foreach (var e in list.EnumerateArray())
        {
            var path = e.TryGetProperty("path", out var p) ? p.GetString() : null;
            if (string.IsNullOrEmpty(path)) throw Bad(where, "path", "an event has no path");
            var at = $"{where}, event {path}";
            // A null clip becomes an empty string so that the next check rejects it along with a
            // missing or empty list.
            var clips = e.TryGetProperty("clips", out var c) ? c.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : Array.Empty<string>();
            if (clips.Length == 0 || clips.Any(string.IsNullOrEmpty)) throw Bad(at, "clips", "needs at least one clip name");
            var parameters = new List<SoundParameter>();
            if (e.TryGetProperty("parameters", out var ps))
            {
                // The order in the JSON object becomes the parameter index, which EventInstance
                // uses for its value array and passes to the output.
                foreach (var q in ps.EnumerateObject()) parameters.Add(new SoundParameter(q.Name, q.Value.GetSingle()));
            }
            var bus = Text(e, "bus");
            if (bus != null && !project.HasBus(bus)) throw Bad(at, "bus", $"names {bus}, which is not among the buses");
            // Absent fields take their fallbacks. Volume alone is clamped, so 1.5 is stored as 1
            // and -0.2 as 0.
            var ev = new SoundEvent
            {
                Path = path,
                Stoppable = Flag(e, "stoppable"),
                Loop = Flag(e, "loop"),
                FadeOutSeconds = Number(e, "fadeOut", 0f),
                Bus = bus,
                Volume = Math.Clamp(Number(e, "volume", 1f), 0f, 1f),
                Clips = clips,
                Parameters = parameters,
                SwitchParameter = Text(e, "switch"),
                GainParameter = Text(e, "gain"),
                GainParameterMax = Number(e, "gainMax", 1f),
                CrossfadeSeconds = Number(e, "crossfade", 0f),
            };
            // Both names must match one of the event's own parameters exactly, so this runs once
            // the event exists and ParameterIndex can search it.
            foreach (var named in new[] { ("switch", ev.SwitchParameter), ("gain", ev.GainParameter) })
            {
                if (named.Item2 != null && ev.ParameterIndex(named.Item2) < 0) throw Bad(at, named.Item1, $"names the parameter {named.Item2}, which the event does not have");
            }
            project.Add(ev);
        }
        return project;
    }

    private static InvalidDataException Bad(string where, string field, string why) => new($"{where}: \"{field}\" {why}");

    /// <summary>
    /// An absent field and a JSON null both give null, which callers read as "not set".
    /// </summary>
    private static string? Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetString() : null;

    private static bool Flag(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.GetBoolean();

    private static float Number(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{ordered.Count} events, {buses.Count} buses");
}
