namespace Pounce.Desktop;

/// <summary>How one run of the game is set up, as the command line asked for it.</summary>
internal sealed class RunSettings
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Frames a headless run takes when neither --frames nor an input script bounds it.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Frames a headless run keeps going after the input script's last event.</summary>
    public const int FramesAfterScript = 60;

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>--frame-time was given.</summary>
    public bool FrameTimeGiven { get; init; }

    /// <summary>
    /// A window run steps the game by <see cref="FrameTime"/> instead of the display's clock when a
    /// script drives it or a frame time was asked for, so a script plays out the same frames as it
    /// does headless and a screenshot at frame N shows the same moment.
    /// </summary>
    public bool FixedFrameTime => Headless || FrameTimeGiven || InputFile != null;
    public string? Scene { get; init; }
    public string? InputFile { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>--size was given: the window keeps exactly that size instead of fitting the monitor.</summary>
    public bool SizeGiven { get; init; }
    public string? DumpFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public string? DataDir { get; init; }
    public bool LogPointer { get; init; }

    /// <summary>--service: the online leaderboard service for this run, over the settings file's.</summary>
    public string? Service { get; init; }

    /// <summary>The game's log also goes to the console (not while a replay prints its report).</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Record the climb as a replay in the data folder (off while a replay plays).</summary>
    public bool Record { get; init; } = true;
    public int Seed { get; init; } = 12345;

    public const int DefaultFps = 60;

    /// <summary>Frames a second a window holds to where vsync does not (and always, when --fps was given).</summary>
    public int Fps { get; init; } = DefaultFps;

    /// <summary>--fps was given.</summary>
    public bool FpsGiven { get; init; }
}
