using System.Text.Json;
using System.Text.Json.Serialization;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Settings;

/// <summary>
/// What the desktop game keeps between launches in settings.json of the data folder: the window
/// as it was left, the two volumes, the timer and "Reduce flashing" toggles, the player's name and
/// the analytics choice.
/// A damaged file gives the defaults and one log line, and is rewritten at the next change.
/// </summary>
internal sealed class DesktopSettings
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Window size in pixels; null until a window has been closed once.</summary>
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }
    public bool Fullscreen { get; set; }

    public float MusicVolume { get; set; } = 0.8f;
    public float EffectsVolume { get; set; } = 0.8f;
    public bool ShowTimer { get; set; } = true;
    public bool ReduceFlashing { get; set; }

    /// <summary>The name scores are kept under; empty means the system's user name.</summary>
    public string PlayerName { get; set; } = "";

    public bool Analytics { get; set; } = true;

    /// <summary>The kept settings, or the defaults when there are none or they cannot be read (said once in the log).</summary>
    public static DesktopSettings Load(string dataFolder, Log log)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return new DesktopSettings();
        try
        {
            var kept = JsonSerializer.Deserialize<DesktopSettings>(File.ReadAllText(path), Json);
            if (kept == null) throw new JsonException("the file holds null");
            return kept.Checked();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"settings: {path} cannot be read ({e.Message}); the defaults are used and the file is rewritten at the next change");
            return new DesktopSettings();
        }
    }

    /// <summary>Writes the settings whole (a new file moved over the old), so a crash mid-write keeps the last good ones.</summary>
    public bool Save(string dataFolder, Log log)
    {
        var path = Path.Combine(dataFolder, FileName);
        var temporary = path + ".new";
        try
        {
            File.WriteAllText(temporary, JsonSerializer.Serialize(this, Json));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: cannot write {path} ({e.Message})");
            return false;
        }
    }

    public DesktopSettings Copy() => (DesktopSettings)MemberwiseClone();

    public bool SameAs(DesktopSettings o) =>
        WindowWidth == o.WindowWidth && WindowHeight == o.WindowHeight && WindowX == o.WindowX && WindowY == o.WindowY
        && Fullscreen == o.Fullscreen && MusicVolume == o.MusicVolume && EffectsVolume == o.EffectsVolume
        && ShowTimer == o.ShowTimer && ReduceFlashing == o.ReduceFlashing && PlayerName == o.PlayerName && Analytics == o.Analytics;

    /// <summary>Values a hand edit may have put out of range are brought back in.</summary>
    private DesktopSettings Checked()
    {
        MusicVolume = float.IsFinite(MusicVolume) ? Math.Clamp(MusicVolume, 0, 1) : 0.8f;
        EffectsVolume = float.IsFinite(EffectsVolume) ? Math.Clamp(EffectsVolume, 0, 1) : 0.8f;
        if (WindowWidth is < 90 or > 8192 || WindowHeight is < 160 or > 8192) WindowWidth = WindowHeight = null;
        PlayerName = (PlayerName ?? "").Trim();
        if (PlayerName.Length > 40) PlayerName = PlayerName[..40];
        return this;
    }
}
