using System.Globalization;
using System.Text;
using System.Text.Json;
using Pounce.Host.Content;
using Pounce.Host.Platform;

namespace Pounce.Host.Audio;

/// <summary>
/// The game's sound project: its events by path and its buses. Read from a JSON file of the form
/// <c>{"buses": ["bus:/SFX"], "events": [{"path": "event:/SFX/X", "clips": ["x"], ...}]}</c>.
/// An event's keys: "path", "clips" (a clip's name, or a list of them: a one-shot plays one of its
/// list at random, the music switches among its by "switch"), "bus", "stoppable", "loop", "volume"
/// (0 to 1), "fadeOut" and "crossfade" (seconds), "parameters" (names and starting numbers),
/// "switch" and "gain" (names of its parameters), "gainMax", "pitchVariation" (a share, 0 to 0.5:
/// how far a one-shot's pitch strays each time) and "levelVariation" (decibels, 0 to 12).
/// </summary>
public sealed class SoundProject
{
    /// <summary>
    /// The most a project file may hold. The game's own is under a kilobyte; this leaves room for
    /// a project many times its size and refuses anything else before reading it.
    /// </summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>No fade or crossfade lasts longer than this many seconds.</summary>
    public const float MaxSeconds = 60f;

    /// <summary>The most a one-shot's pitch may stray (a share either way) and its level (decibels).</summary>
    public const float MaxPitchVariation = 0.5f, MaxLevelVariation = 12f;

    private static readonly string[] EventKeys =
    {
        "path", "clips", "bus", "stoppable", "loop", "volume", "fadeOut", "crossfade", "parameters", "switch", "gain", "gainMax",
        "pitchVariation", "levelVariation",
    };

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

    /// <summary>
    /// Reads a project file. Whatever is wrong with it, the one error is an
    /// <see cref="InvalidDataException"/> whose message names the file and, for a mistake inside
    /// it, the line, the event and the field; a file that is not a regular file, or is bigger
    /// than <see cref="MaxFileBytes"/>, is refused without being read. With
    /// <paramref name="clipNames"/>, a clip not among them is a mistake too.
    /// </summary>
    public static SoundProject Read(string file, IReadOnlyCollection<string>? clipNames = null)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(file, MaxFileBytes);
        }
        catch (UnreadableFileException e)
        {
            throw new InvalidDataException($"{file}: cannot be read ({e.Reason})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => "no such file",
                UnauthorizedAccessException => "permission denied",
                _ => e.Message,
            };
            throw new InvalidDataException($"{file}: cannot be read ({why})", e);
        }
        return Parse(bytes, file, clipNames);
    }

    /// <summary>Builds a project from its text; <paramref name="where"/> names it in messages.</summary>
    public static SoundProject Parse(string json, string where = "sound project", IReadOnlyCollection<string>? clipNames = null) =>
        Parse(Encoding.UTF8.GetBytes(json), where, clipNames);

    /// <summary>Builds a project from the bytes of its file (a leading byte-order mark is allowed).</summary>
    public static SoundProject Parse(ReadOnlyMemory<byte> utf8, string where = "sound project", IReadOnlyCollection<string>? clipNames = null)
    {
        if (utf8.Span is [0xEF, 0xBB, 0xBF, ..]) utf8 = utf8[3..];
        var text = utf8.Span;
        if (Utf8Lines.FirstInvalidLine(text) is var badLine and > 0)
            throw new InvalidDataException($"{where}, line {badLine}: not UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}, line {(e.LineNumber ?? 0) + 1}: not valid JSON", e);
        }
        using (doc)
        {
            return new Reader(utf8, where, clipNames).Project(doc.RootElement);
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{ordered.Count} events, {buses.Count} buses");

    /// <summary>One walk over a parsed project; every mistake is thrown with its line.</summary>
    private readonly struct Reader(ReadOnlyMemory<byte> utf8, string file, IReadOnlyCollection<string>? clipNames)
    {
        public SoundProject Project(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}, line {Utf8Lines.LineOf(utf8.Span, root)}: not an object with \"buses\" and \"events\"");
            var project = new SoundProject();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is not ("buses" or "events")) throw Bad(p.Value, "", p.Name, "is not a key of the project (expected \"buses\" and \"events\")");
                if (!seen.Add(p.Name)) throw Bad(p.Value, "", p.Name, "is given twice");
            }
            if (root.TryGetProperty("buses", out var busList))
            {
                foreach (var b in List(busList, "", "buses").EnumerateArray())
                {
                    var bus = Text(b, "", "buses");
                    if (project.HasBus(bus)) throw Bad(b, "", "buses", $"names {bus} twice");
                    project.AddBus(bus);
                }
            }
            if (!root.TryGetProperty("events", out var list)) throw Bad(root, "", "events", "is missing");
            foreach (var e in List(list, "", "events").EnumerateArray())
            {
                var ev = Event(e, project);
                if (project.Find(ev.Path) != null) throw Bad(e, "", "path", $"names {ev.Path}, which is in the project twice");
                project.Add(ev);
            }
            return project;
        }

        private SoundEvent Event(JsonElement e, SoundProject project)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Bad(e, "", "events", "holds something that is not an event object");
            if (!e.TryGetProperty("path", out var p)) throw Bad(e, "", "path", "is missing: every event needs one");
            var path = Text(p, "", "path");
            var at = $"event {path}, ";
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var key in e.EnumerateObject())
            {
                if (Array.IndexOf(EventKeys, key.Name) < 0) throw Bad(key.Value, at, key.Name, $"is not a key of an event (expected one of {string.Join(", ", EventKeys)})");
                if (!seen.Add(key.Name)) throw Bad(key.Value, at, key.Name, "is given twice");
            }
            if (!e.TryGetProperty("clips", out var c)) throw Bad(e, at, "clips", "is missing: an event needs at least one clip name");
            var clips = new List<string>();
            // One name alone needs no list around it.
            var named = c.ValueKind == JsonValueKind.String ? new[] { c } : List(c, at, "clips").EnumerateArray().ToArray();
            foreach (var clip in named)
            {
                var name = Text(clip, at, "clips");
                if (clipNames != null && !clipNames.Contains(name)) throw Bad(clip, at, "clips", $"names the clip {name}, which no code makes (known: {string.Join(", ", clipNames)})");
                clips.Add(name);
            }
            if (clips.Count == 0) throw Bad(c, at, "clips", "needs at least one clip name");
            var parameters = new List<SoundParameter>();
            if (e.TryGetProperty("parameters", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Object) throw Bad(ps, at, "parameters", "is not an object of names and numbers");
                foreach (var q in ps.EnumerateObject())
                {
                    if (q.Name.Length == 0) throw Bad(q.Value, at, "parameters", "has a parameter with no name");
                    if (parameters.Exists(x => x.Name == q.Name)) throw Bad(q.Value, at, "parameters", $"names {q.Name} twice");
                    parameters.Add(new SoundParameter(q.Name, Number(q.Value, at, "parameters", -1e6f, 1e6f)));
                }
            }
            var bus = OptionalText(e, at, "bus");
            if (bus != null && !project.HasBus(bus)) throw Bad(e.GetProperty("bus"), at, "bus", $"names {bus}, which is not among the buses");
            var ev = new SoundEvent
            {
                Path = path,
                Stoppable = Flag(e, at, "stoppable"),
                Loop = Flag(e, at, "loop"),
                FadeOutSeconds = OptionalNumber(e, at, "fadeOut", 0f, 0f, MaxSeconds),
                Bus = bus,
                Volume = OptionalNumber(e, at, "volume", 1f, 0f, 1f),
                Clips = clips,
                Parameters = parameters,
                SwitchParameter = OptionalText(e, at, "switch"),
                GainParameter = OptionalText(e, at, "gain"),
                // The gain divides by it, so it is never 0.
                GainParameterMax = OptionalNumber(e, at, "gainMax", 1f, 1e-3f, 1e6f),
                CrossfadeSeconds = OptionalNumber(e, at, "crossfade", 0f, 0f, MaxSeconds),
                PitchVariation = OptionalNumber(e, at, "pitchVariation", 0f, 0f, MaxPitchVariation),
                LevelVariation = OptionalNumber(e, at, "levelVariation", 0f, 0f, MaxLevelVariation),
            };
            foreach (var (field, name) in new[] { ("switch", ev.SwitchParameter), ("gain", ev.GainParameter) })
            {
                if (name != null && ev.ParameterIndex(name) < 0) throw Bad(e.GetProperty(field), at, field, $"names the parameter {name}, which the event does not have");
            }
            return ev;
        }

        private JsonElement List(JsonElement v, string at, string field) =>
            v.ValueKind == JsonValueKind.Array ? v : throw Bad(v, at, field, $"is {Kind(v)}, not a list{(field == "clips" ? " or a name" : "")}");

        private string Text(JsonElement v, string at, string field)
        {
            if (v.ValueKind != JsonValueKind.String) throw Bad(v, at, field, $"holds {Kind(v)} where a name belongs");
            var s = v.GetString()!;
            return s.Length > 0 ? s : throw Bad(v, at, field, "holds an empty name");
        }

        private string? OptionalText(JsonElement e, string at, string field) =>
            e.TryGetProperty(field, out var v) ? Text(v, at, field) : null;

        private bool Flag(JsonElement e, string at, string field)
        {
            if (!e.TryGetProperty(field, out var v)) return false;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Bad(v, at, field, $"is {Kind(v)}, not true or false"),
            };
        }

        private float OptionalNumber(JsonElement e, string at, string field, float fallback, float min, float max) =>
            e.TryGetProperty(field, out var v) ? Number(v, at, field, min, max) : fallback;

        private float Number(JsonElement v, string at, string field, float min, float max)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Bad(v, at, field, $"is {Kind(v)}, not a number");
            var x = v.GetDouble();
            if (!(x >= min && x <= max))
                throw Bad(v, at, field, string.Create(CultureInfo.InvariantCulture, $"is {v.GetRawText()}, outside {min:R} to {max:R}"));
            return (float)x;
        }

        private static string Kind(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            _ => "null",
        };

        private InvalidDataException Bad(JsonElement at, string where, string field, string why) =>
            new($"{file}, line {Utf8Lines.LineOf(utf8.Span, at)}: {where}\"{field}\" {why}");
    }
}
