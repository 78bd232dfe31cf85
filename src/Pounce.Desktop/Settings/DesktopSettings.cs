using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pounce.Game.Flow;
using Pounce.Host.Input;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Settings;

/// <summary>
/// What the desktop game keeps between launches in settings.json of the data folder: the window
/// as it was left, the two volumes, the timer and "Reduce flashing" toggles, the ghost's choice, the player's
/// name and the analytics choice.
/// <para>
/// The file is read entry by entry, with comments and trailing commas allowed as in the scene
/// files: an entry the game cannot use (a bad value, a name it does not know) is named in the log
/// and left in the file as the player wrote it, and only that setting falls back. A write edits
/// the file's own text: the value of each setting the player has changed since is put in its
/// place (or added), and everything else, comments included, stays as it was; a setting the file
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
        "musicVolume", "effectsVolume", "showTimer", "clockMs", "reduceFlashing", "playerName", "analytics",
        "longPreview", "slowerGame", "assistedClimb", "ghost", "service",
        "keyLeft", "keyRight", "keyUp", "keyDown", "keyJump", "keyFine",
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

    /// <summary>The run clock shows thousandths.</summary>
    public bool ClockMs { get; set; }

    /// <summary>The name scores are kept under; empty means the system's user name.</summary>
    public string PlayerName { get; set; } = "";

    public bool Analytics { get; set; } = true;

    /// <summary>The assists of the options, off unless chosen.</summary>
    public bool LongPreview { get; set; }
    public bool SlowerGame { get; set; }

    /// <summary>Which best the ghost races: "best time", "best jumps" or "off" (an older file's true or false: best time or off).</summary>
    public string Ghost { get; set; } = GameSettings.GhostBestTime;

    /// <summary>The climb under way has been played with an assist on: a climb over several launches stays marked.</summary>
    public bool AssistedClimb { get; set; }

    /// <summary>The online leaderboard service's address, as written; null or empty: the local boards only.</summary>
    public string? Service { get; set; }

    /// <summary>The keys that aim and jump, by their names (Left, Right, Up, Down, Space, LeftShift unless rebound in the file).</summary>
    public Key KeyLeft { get; set; } = Key.Left;
    public Key KeyRight { get; set; } = Key.Right;
    public Key KeyUp { get; set; } = Key.Up;
    public Key KeyDown { get; set; } = Key.Down;
    public Key KeyJump { get; set; } = Key.Space;
    public Key KeyFine { get; set; } = Key.LeftShift;

    /// <summary>
    /// Why the file could not be read at all (not JSON, not a regular file, too big, not allowed),
    /// or null. Such a file is left exactly as it is: nothing is written over it in this run.
    /// </summary>
    public string? Unreadable { get; private set; }

    // The file's text as last read or written, and the values it gave then (fallbacks included):
    // a setting counts as chosen once the player has changed it from those.
    private byte[] onDisk = [];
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
            var given = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in document.RootElement.EnumerateObject()) settings.Take(entry, given, path, log);
            settings.onDisk = Encoding.UTF8.GetBytes(text);
            settings.onFile = settings.Copy();
            return settings;
        }
    }

    /// <summary>
    /// Writes the settings the player changed into the file (all else in it kept), through a new
    /// file moved over the old, so a crash mid-write keeps the last good ones. False, said once in
    /// the log, when it cannot.
    /// </summary>
    public bool Save(string dataFolder, Log log)
    {
        if (Unreadable != null) return false;
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            var text = Edited();
            SafeFile.Replace(path, text);
            onDisk = text;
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
        && ShowTimer == o.ShowTimer && ClockMs == o.ClockMs && ReduceFlashing == o.ReduceFlashing && PlayerName == o.PlayerName && Analytics == o.Analytics
        && LongPreview == o.LongPreview && SlowerGame == o.SlowerGame && AssistedClimb == o.AssistedClimb && Ghost == o.Ghost
        && KeyLeft == o.KeyLeft && KeyRight == o.KeyRight && KeyUp == o.KeyUp && KeyDown == o.KeyDown && KeyJump == o.KeyJump && KeyFine == o.KeyFine;

    private static DesktopSettings Refused(string path, string reason, Log log)
    {
        log.Warning($"settings: {path} cannot be read ({reason}); the defaults are used with analytics off, "
            + "and the file is left as it is, so changes made in this run are not kept");
        return new DesktopSettings { Analytics = false, Unreadable = reason };
    }

    private void Take(JsonProperty entry, HashSet<string> given, string path, Log log)
    {
        var key = entry.Name;
        if (Array.IndexOf(Keys, key) < 0)
        {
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
        var problem = Use(key, entry.Value);
        if (problem != null) log.Warning($"settings: {path} \"{key}\" is {Shown(entry.Value)}, {problem}; it is left as written");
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
            case "clockMs":
                ClockMs = Flag(value, false, out problem);
                return problem;
            case "reduceFlashing":
                ReduceFlashing = Flag(value, false, out problem);
                return problem;
            case "longPreview":
                LongPreview = Flag(value, false, out problem);
                return problem;
            case "slowerGame":
                SlowerGame = Flag(value, false, out problem);
                return problem;
            case "assistedClimb":
                AssistedClimb = Flag(value, false, out problem);
                return problem;
            case "ghost":
                Ghost = GhostChoice(value, out problem);
                return problem;
            case "keyLeft": KeyLeft = KeyNamed(value, Key.Left, out problem); return problem;
            case "keyRight": KeyRight = KeyNamed(value, Key.Right, out problem); return problem;
            case "keyUp": KeyUp = KeyNamed(value, Key.Up, out problem); return problem;
            case "keyDown": KeyDown = KeyNamed(value, Key.Down, out problem); return problem;
            case "keyJump": KeyJump = KeyNamed(value, Key.Space, out problem); return problem;
            case "keyFine": KeyFine = KeyNamed(value, Key.LeftShift, out problem); return problem;
            case "service":
                Service = ServiceAddress(value, out problem);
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

    private static string GhostChoice(JsonElement value, out string? problem)
    {
        problem = null;
        // Before the ghost could race the best by jumps it was on (the best by time) or off.
        if (value.ValueKind is JsonValueKind.True) return GameSettings.GhostBestTime;
        if (value.ValueKind is JsonValueKind.False) return GameSettings.GhostOff;
        if (value.ValueKind == JsonValueKind.String)
        {
            var said = value.GetString()!.Trim();
            foreach (var choice in new[] { GameSettings.GhostBestTime, GameSettings.GhostBestJumps, GameSettings.GhostOff })
                if (said.Equals(choice, StringComparison.OrdinalIgnoreCase)) return choice;
        }
        problem = $"not \"{GameSettings.GhostBestTime}\", \"{GameSettings.GhostBestJumps}\" or \"{GameSettings.GhostOff}\"; \"{GameSettings.GhostBestTime}\" is used";
        return GameSettings.GhostBestTime;
    }

    // The keys the game keeps for itself (pause, menu, focus) cannot aim or jump.
    private static readonly Key[] Reserved = [Key.P, Key.Pause, Key.Escape, Key.Tab, Key.Enter, Key.F11];

    private static Key KeyNamed(JsonElement value, Key fallback, out string? problem)
    {
        problem = null;
        if (value.ValueKind == JsonValueKind.String && InputScript.ParseKey(value.GetString()!) is { } key && Array.IndexOf(Reserved, key) < 0) return key;
        problem = $"not a key the game can bind (a name such as \"A\", \"Up\" or \"Space\"; not P, Pause, Escape, Tab, Enter or F11); {fallback} is used";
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

    // Only the text is taken here; whether the address may be used is the online client's to say.
    private static string? ServiceAddress(JsonElement value, out string? problem)
    {
        problem = null;
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.String) return value.GetString()!.Trim();
        problem = "not an address in quotes; the local leaderboards are used";
        return null;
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
    /// The file's new text: the old one with the value of each setting the player changed put in
    /// place of the one it gave (its last, where it gave one twice), or added after its last entry.
    /// </summary>
    private byte[] Edited()
    {
        var text = onDisk.Length > 0 ? onDisk : "{}\n"u8.ToArray();
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        reader.Read();
        var afterOpening = (int)reader.BytesConsumed;
        var afterLast = -1;
        var values = new Dictionary<string, (int Start, int End)>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            var start = (int)reader.TokenStartIndex;
            reader.Skip();
            afterLast = (int)reader.BytesConsumed;
            values[key] = (start, afterLast);
        }

        var before = onFile ?? new DesktopSettings();
        var edits = new List<(int Start, int End, string Text)>();
        var added = new StringBuilder();
        foreach (var key in Keys)
        {
            if (SameValue(key, before)) continue;
            if (values.TryGetValue(key, out var at)) edits.Add((at.Start, at.End, ValueText(key)));
            else added.Append(added.Length == 0 && afterLast < 0 ? "" : ",").Append("\n  \"").Append(key).Append("\": ").Append(ValueText(key));
        }
        if (added.Length > 0)
        {
            if (afterLast < 0) added.Append('\n');
            var at = afterLast < 0 ? afterOpening : afterLast;
            edits.Add((at, at, added.ToString()));
        }

        // From the end backwards, so each edit's place is still where it was found.
        var result = text.ToList();
        foreach (var (start, end, value) in edits.OrderByDescending(e => e.Start))
        {
            result.RemoveRange(start, end - start);
            result.InsertRange(start, Encoding.UTF8.GetBytes(value));
        }
        return [.. result];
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
        "clockMs" => ClockMs == o.ClockMs,
        "reduceFlashing" => ReduceFlashing == o.ReduceFlashing,
        "playerName" => PlayerName == o.PlayerName,
        "longPreview" => LongPreview == o.LongPreview,
        "slowerGame" => SlowerGame == o.SlowerGame,
        "assistedClimb" => AssistedClimb == o.AssistedClimb,
        "ghost" => Ghost == o.Ghost,
        "service" => Service == o.Service,
        "keyLeft" => KeyLeft == o.KeyLeft,
        "keyRight" => KeyRight == o.KeyRight,
        "keyUp" => KeyUp == o.KeyUp,
        "keyDown" => KeyDown == o.KeyDown,
        "keyJump" => KeyJump == o.KeyJump,
        "keyFine" => KeyFine == o.KeyFine,
        _ => Analytics == o.Analytics,
    };

    /// <summary>A setting's value as JSON text.</summary>
    private string ValueText(string key)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            switch (key)
            {
                case "windowWidth": Number(json, WindowWidth); break;
                case "windowHeight": Number(json, WindowHeight); break;
                case "windowX": Number(json, WindowX); break;
                case "windowY": Number(json, WindowY); break;
                case "fullscreen": json.WriteBooleanValue(Fullscreen); break;
                case "musicVolume": json.WriteNumberValue(MusicVolume); break;
                case "effectsVolume": json.WriteNumberValue(EffectsVolume); break;
                case "showTimer": json.WriteBooleanValue(ShowTimer); break;
                case "clockMs": json.WriteBooleanValue(ClockMs); break;
                case "reduceFlashing": json.WriteBooleanValue(ReduceFlashing); break;
                case "playerName": json.WriteStringValue(PlayerName); break;
                case "longPreview": json.WriteBooleanValue(LongPreview); break;
                case "slowerGame": json.WriteBooleanValue(SlowerGame); break;
                case "assistedClimb": json.WriteBooleanValue(AssistedClimb); break;
                case "ghost": json.WriteStringValue(Ghost); break;
                case "service": if (Service == null) json.WriteNullValue(); else json.WriteStringValue(Service); break;
                case "keyLeft": json.WriteStringValue(KeyLeft.ToString()); break;
                case "keyRight": json.WriteStringValue(KeyRight.ToString()); break;
                case "keyUp": json.WriteStringValue(KeyUp.ToString()); break;
                case "keyDown": json.WriteStringValue(KeyDown.ToString()); break;
                case "keyJump": json.WriteStringValue(KeyJump.ToString()); break;
                case "keyFine": json.WriteStringValue(KeyFine.ToString()); break;
                default: json.WriteBooleanValue(Analytics); break;
            }
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Number(Utf8JsonWriter json, int? value)
    {
        if (value is { } v) json.WriteNumberValue(v);
        else json.WriteNullValue();
    }
}
