namespace Pounce.Desktop.Replay;

/// <summary>
/// How the replay window starts (for scripts and screenshots); the keys change it afterwards.
/// <paramref name="SoundFolder"/>: the data folder whose sound cache the window's sound is read from.
/// </summary>
internal sealed record ReplayWindowOptions(float Speed = 1, string? Zone = null, int? Frames = null, string? Screenshot = null, bool Paused = false,
    string? SoundFolder = null);
