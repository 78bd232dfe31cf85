using System.Globalization;
using System.Text.Json;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Settings;

/// <summary>
/// What the desktop game keeps between launches in settings.json of the data folder: the window
/// as it was left, the two volumes, the timer and "Reduce flashing" toggles, the player's name and
/// the analytics choice.
/// <para>
/// The file is read entry by entry, with comments and trailing commas allowed as in the scene
/// files: an entry the game cannot use (a bad value, a name it does not know) is named in the log
/// and left in the file as the player wrote it, and only that setting falls back. A write puts
/// back what the file held, with the values the player has changed since; a setting the file
/// never gave and the player never changed is not written, so the file only ever says what the
/// player chose.
/// </para>
/// <para>
/// Analytics is on only where the player has not said otherwise: with no file, or a file that
/// does not mention it, as at a first launch (the privacy notice says how to turn it off). A value
/// that is not true or false, a name that is a slip of "analytics" ("Analytics", "analytic"), or a
/// file that cannot be read at all might each have been meant as "off", so each turns it off.
/// </para>
/// </summary>
internal sealed class DesktopSettings
{
    public const string FileName = "settings.json";

    /// <summary>The file is a few hundred bytes; the limit leaves room for comments and refuses a planted giant unread.</summary>
    public const long MaxBytes = 16 * 1024;

    public const int MaxNameLength = 40;

    private const float DefaultVolume = 0.8f;

    private static readonly JsonDocumentOptions Reading = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>The names the file uses, in the order a write puts them.</summary>
    private static readonly string[] Keys =
    [
        "windowWidth", "windowHeight", "windowX", "windowY", "fullscreen",
        "musicVolume", "effectsVolume", "showTimer", "reduceFlashing", "playerName", "analytics",
    ];

    /// <summary>Window size in pixels; null until a window has been closed once.</summary>
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }
    public bool Fullscreen { get; set; }

    public float MusicVolume { get; set; } = DefaultVolume;
    public float EffectsVolume { get; set; } = DefaultVolume;
    public bool ShowTimer { get; set; } = true;
    public bool ReduceFlashing { get; set; }

    /// <summary>The name scores are kept under; empty means the system's user name.</summary>
    public string PlayerName { get; set; } = "";

    public bool Analytics { get; set; } = true;

    /// <summary>
    /// Why the file could not be read at all (not JSON, not a regular file, too big, not allowed),
    /// or null. Such a file is left exactly as it is: nothing is written over it in this run.
    /// </summary>
    public string? Unreadable { get; private set; }

    // What the file held that the game keeps as written: values of its settings it could not use,
    // and entries it does not know, in the file's order.
    private Dictionary<string, JsonElement> unusable = new(StringComparer.Ordinal);
    private List<KeyValuePair<string, JsonElement>> unknown = [];

    // The settings the file gives (usable or not), and the values as last read or written: a
    // setting counts as chosen once the player has changed it from those.
    private HashSet<string> given = new(StringComparer.Ordinal);
    private DesktopSettings? onFile;
    private bool saidCannotWrite;

    /// <summary>The kept settings, or the defaults where there are none or they cannot be used (each named in the log).</summary>
    public static DesktopSettings Load(string dataFolder, Log log)
    {
        var path = Path.Combine(dataFolder, FileName);
        string text;
        try
        {
            // Its values are quoted in the log, so a link is followed only where it could be written through.
            text = SafeFile.ReadAllText(path, MaxBytes, plantedLinkRule: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new DesktopSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused(path, SafeFile.Describe(e, path), log);
        }

        JsonDocument document;
        try { document = JsonDocument.Parse(text, Reading); }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" on line {line + 1}" : "";
            return Refused(path, $"it is not JSON{where}", log);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return Refused(path, "it does not hold { \"name\": value, ... }", log);
            var settings = new DesktopSettings();
            foreach (var entry in document.RootElement.EnumerateObject()) settings.Take(entry, path, log);
            settings.onFile = settings.Copy();
            return settings;
        }
    }

    /// <summary>
    /// Writes the settings (the file's other entries kept), through a new file moved over the
    /// old, so a crash mid-write keeps the last good ones. False, said in the log, when it cannot.
    /// </summary>
    public bool Save(string dataFolder, Log log)
    {
        if (Unreadable != null) return false;
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            SafeFile.Replace(path, Serialize(out var written));
            foreach (var key in written)
            {
                unusable.Remove(key);
                given.Add(key);
            }
            onFile = Copy();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once: a link that is refused, or a folder that cannot be written, stays so.
            if (!saidCannotWrite) log.Warning($"settings: cannot write {path} ({SafeFile.Describe(e, path)}); the settings are not kept");
            saidCannotWrite = true;
            return false;
        }
    }

    public DesktopSettings Copy()
    {
        var copy = (DesktopSettings)MemberwiseClone();
        copy.onFile = null;
        return copy;
    }

    /// <summary>Every value the same (the keeper asks every frame, so this allocates nothing).</summary>
    public bool SameAs(DesktopSettings o) =>
        WindowWidth == o.WindowWidth && WindowHeight == o.WindowHeight && WindowX == o.WindowX && WindowY == o.WindowY
        && Fullscreen == o.Fullscreen && MusicVolume == o.MusicVolume && EffectsVolume == o.EffectsVolume
        && ShowTimer == o.ShowTimer && ReduceFlashing == o.ReduceFlashing && PlayerName == o.PlayerName && Analytics == o.Analytics;

    private static DesktopSettings Refused(string path, string reason, Log log)
    {
        log.Warning($"settings: {path} cannot be read ({reason}); the defaults are used with analytics off, "
            + "and the file is left as it is, so changes made in this run are not kept");
        return new DesktopSettings { Analytics = false, Unreadable = reason };
    }

    private void Take(JsonProperty entry, string path, Log log)
    {
        var key = entry.Name;
        if (Array.IndexOf(Keys, key) < 0)
        {
            unknown.RemoveAll(e => e.Key == key);
            unknown.Add(new(key, entry.Value.Clone()));
            var meant = Meant(key);
            var note = meant == null ? "" : $" (the setting is spelt \"{meant}\")";
            // The player who wrote "Analytics": false meant it.
            if (meant == "analytics" && !given.Contains("analytics"))
            {
                Analytics = false;
                note += "; analytics is off";
            }
            log.Warning($"settings: {path} has an entry \"{key}\" that is no setting{note}; it is left as it is");
            return;
        }
        if (!given.Add(key)) log.Warning($"settings: {path} gives \"{key}\" twice; the last is used");
        unusable.Remove(key);
        var problem = Use(key, entry.Value);
        if (problem == null) return;
        unusable[key] = entry.Value.Clone();
        log.Warning($"settings: {path} \"{key}\" is {Shown(entry.Value)}, {problem}; it is left as written");
    }

    /// <summary>Sets one setting from its value; null when the value was used as it is, else what was wrong and what is used instead.</summary>
    private string? Use(string key, JsonElement value)
    {
        switch (key)
        {
            case "windowWidth":
                WindowWidth = WindowSide(value, 90, out var problem);
                return problem;
            case "windowHeight":
                WindowHeight = WindowSide(value, 160, out problem);
                return problem;
            case "windowX":
                WindowX = Place(value, out problem);
                return problem;
            case "windowY":
                WindowY = Place(value, out problem);
                return problem;
            case "fullscreen":
                Fullscreen = Flag(value, false, out problem);
                return problem;
            case "showTimer":
                ShowTimer = Flag(value, true, out problem);
                return problem;
            case "reduceFlashing":
                ReduceFlashing = Flag(value, false, out problem);
                return problem;
            case "analytics":
                Analytics = Flag(value, false, out problem);
                return problem == null ? null : "not true or false; analytics is off";
            case "musicVolume":
                MusicVolume = Volume(value, out problem);
                return problem;
            case "effectsVolume":
                EffectsVolume = Volume(value, out problem);
                return problem;
            default:
                PlayerName = Name(value, out problem);
                return problem;
        }
    }

    private static int? WindowSide(JsonElement value, int least, out string? problem)
    {
        problem = null;
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var pixels) && pixels >= least && pixels <= 8192) return pixels;
        problem = $"not a whole number of pixels from {least} to 8192; the window opens at its usual size";
        return null;
    }

    private static int? Place(JsonElement value, out string? problem)
    {
        problem = null;
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var pixels)) return pixels;
        problem = "not a whole number of pixels; the window opens where the system puts it";
        return null;
    }

    private static bool Flag(JsonElement value, bool fallback, out string? problem)
    {
        problem = null;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
        problem = $"not true or false; {(fallback ? "true" : "false")} is used";
        return fallback;
    }

    private static float Volume(JsonElement value, out string? problem)
    {
        problem = null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var volume) && double.IsFinite(volume))
        {
            if (volume is >= 0 and <= 1) return (float)volume;
            var brought = volume < 0 ? 0f : 1f;
            problem = $"not a volume from 0 to 1; {brought.ToString(CultureInfo.InvariantCulture)} is used";
            return brought;
        }
        problem = $"not a volume from 0 to 1; {DefaultVolume.ToString(CultureInfo.InvariantCulture)} is used";
        return DefaultVolume;
    }

    private static string Name(JsonElement value, out string? problem)
    {
        problem = null;
        if (value.ValueKind == JsonValueKind.Null) return "";
        if (value.ValueKind != JsonValueKind.String)
        {
            problem = "not a name in quotes; the system's user name is used";
            return "";
        }
        var name = value.GetString()!.Trim();
        if (name.Length <= MaxNameLength) return name;
        problem = $"longer than {MaxNameLength} characters; its first {MaxNameLength} are used";
        return name[..MaxNameLength].TrimEnd();
    }

    /// <summary>A value as the log shows it: its JSON text, shortened.</summary>
    private static string Shown(JsonElement value)
    {
        var text = value.GetRawText().ReplaceLineEndings(" ");
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    /// <summary>The setting an unknown name was meant to be: the same letters in another case, or one or two letters off.</summary>
    internal static string? Meant(string name)
    {
        foreach (var key in Keys)
            if (key.Equals(name, StringComparison.OrdinalIgnoreCase)) return key;
        foreach (var key in Keys)
            if (Distance(key.ToLowerInvariant(), name.ToLowerInvariant()) <= 2) return key;
        return null;
    }

    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 2) return 3;
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }

    /// <summary>
    /// The file's new text: each setting the player changed, with its new value; each other one
    /// the file gave, as it stood (an unusable value as the player wrote it); then the entries the
    /// game does not know, as they were.
    /// </summary>
    private byte[] Serialize(out List<string> written)
    {
        written = [];
        var before = onFile ?? new DesktopSettings();
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var key in Keys)
            {
                var changed = !SameValue(key, before);
                if (!changed && unusable.TryGetValue(key, out var asWritten))
                {
                    json.WritePropertyName(key);
                    asWritten.WriteTo(json);
                }
                else if (changed || given.Contains(key))
                {
                    WriteValue(json, key);
                    written.Add(key);
                }
            }
            foreach (var (key, value) in unknown)
            {
                json.WritePropertyName(key);
                value.WriteTo(json);
            }
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private bool SameValue(string key, DesktopSettings o) => key switch
    {
        "windowWidth" => WindowWidth == o.WindowWidth,
        "windowHeight" => WindowHeight == o.WindowHeight,
        "windowX" => WindowX == o.WindowX,
        "windowY" => WindowY == o.WindowY,
        "fullscreen" => Fullscreen == o.Fullscreen,
        "musicVolume" => MusicVolume == o.MusicVolume,
        "effectsVolume" => EffectsVolume == o.EffectsVolume,
        "showTimer" => ShowTimer == o.ShowTimer,
        "reduceFlashing" => ReduceFlashing == o.ReduceFlashing,
        "playerName" => PlayerName == o.PlayerName,
        _ => Analytics == o.Analytics,
    };

    private void WriteValue(Utf8JsonWriter json, string key)
    {
        switch (key)
        {
            case "windowWidth": Number(json, key, WindowWidth); break;
            case "windowHeight": Number(json, key, WindowHeight); break;
            case "windowX": Number(json, key, WindowX); break;
            case "windowY": Number(json, key, WindowY); break;
            case "fullscreen": json.WriteBoolean(key, Fullscreen); break;
            case "musicVolume": json.WriteNumber(key, MusicVolume); break;
            case "effectsVolume": json.WriteNumber(key, EffectsVolume); break;
            case "showTimer": json.WriteBoolean(key, ShowTimer); break;
            case "reduceFlashing": json.WriteBoolean(key, ReduceFlashing); break;
            case "playerName": json.WriteString(key, PlayerName); break;
            default: json.WriteBoolean(key, Analytics); break;
        }
    }

    private static void Number(Utf8JsonWriter json, string key, int? value)
    {
        if (value is { } v) json.WriteNumber(key, v);
        else json.WriteNull(key);
    }
}
