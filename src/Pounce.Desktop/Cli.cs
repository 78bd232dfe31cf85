/*
 * Turns the command line into one call of a game run or a tool, and its outcome into the process's
 * exit code. Run declares the options and commands, ties an action to each, parses, and only then
 * invokes the chosen action, which leaves its code in a shared local. The root action goes through
 * RunGame, which applies the size, validates the settings and starts GameRunner. Number refuses
 * malformed numbers during parsing, while Validate refuses values out of range afterwards, so both
 * kinds of mistake end as a usage error.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

using Pounce.Host;
using Pounce.Host.Platform;

namespace Pounce.Desktop;

/// <summary>
/// The `pounce` command line: the game itself (window or headless) and the `save` tools.
/// Mistakes come back as one line on the error stream and a non-zero exit code.
/// </summary>
internal static class Cli
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    /// <summary>
    /// Marks a mistake in the command itself, such as a parse error, a missing subcommand or a
    /// UsageException, so that scripts can tell it from a run that failed.
    /// </summary>
    public const int ExitUsage = 2;

    /// <summary>Another running game holds the data folder; this launch changed nothing.</summary>
    public const int ExitAlreadyRunning = 3;

    /// <summary>
    /// Each action writes its code to the captured result variable instead of returning it. A new
    /// command needs three things here: its declaration, its place under the root, and an action
    /// that sets result.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, TextReader input)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window at a fixed frame time (for scripted runs and checks)." };
        // Nullable, so that a missing option stays distinct from any number given: null reaches
        // the settings as "no limit chosen", and Validate lets it through.
        var frames = new Option<int?>("--frames")
        {
            CustomParser = r => Number<int>(r, "--frames", "a whole number", int.TryParse),
            Description = "Stop after this many frames. Without it a window runs until closed; a headless run stops "
                + $"{RunSettings.FramesAfterScript} frames after the --input script's last event, or after {RunSettings.DefaultHeadlessFrames} frames with no script.",
        };
        var frameTime = new Option<float?>("--frame-time") { CustomParser = r => Number<float>(r, "--frame-time", "a number of seconds", float.TryParse), Description = "Seconds per game frame (default 1/60). A headless run, or a window run given this or --input, steps the game by exactly this much per frame.", HelpName = "seconds" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene of the build list, or in this scene file (ending in .json), instead of the first scene.", HelpName = "name|file" };
        var inputFile = new Option<string?>("--input") { Description = "Drive the pointer and keyboard from a JSON-lines script ({\"frame\": 12, \"press\": [x, y]}, \"move\", \"release\", {\"frame\": 40, \"key\": \"P\"}, {\"frame\": 41, \"text\": \"42\"}; frames count from 0 and never go backwards; window pixels of --size).", HelpName = "file" };
        var size = new Option<string?>("--size") { Description = $"Window size in pixels (default {RunSettings.DefaultWidth}x{RunSettings.DefaultHeight}).", HelpName = "WxH" };
        var dump = new Option<string?>("--dump") { Description = "At the end, write every live object's state as JSON to this file.", HelpName = "file" };
        var screenshot = new Option<string?>("--screenshot") { Description = "At the end of a window run, save the window as a PNG.", HelpName = "file" };
        // Recursive makes the option valid after subcommands as well, as in 'pounce save show
        // --data-dir DIR'; the actions of save, scores, replay and splits read it through this
        // same object.
        var dataDir = new Option<string?>("--data-dir") { Description = $"Folder for saves and the log (default ${DataFolders.EnvironmentVariable} or the per-user data folder).", HelpName = "dir", Recursive = true };
        var logPointer = new Option<bool>("--log-pointer") { Description = "Log every pointer press, move and release the game sees." };
        var seed = new Option<int?>("--seed") { CustomParser = r => Number<int>(r, "--seed", "a whole number", int.TryParse), Description = "Seed of the game's random numbers.", HelpName = "number" };
        var service = new Option<string?>("--service") { Description = "The online leaderboard service (https://...; http only to this machine) for this run, in place of settings.json's \"service\".", HelpName = "url" };
        var fps = new Option<int?>("--fps") { CustomParser = r => Number<int>(r, "--fps", "a whole number", int.TryParse), Description = $"Hold the window to this many frames a second (default: the display's refresh, or {RunSettings.DefaultFps} where vsync does not hold).", HelpName = "number" };

        var root = new RootCommand("Pounce: fling the cat up the tower.")
        {
            headless, frames, frameTime, scene, inputFile, size, dump, screenshot, dataDir, logPointer, seed, fps, service,
        };

        var yes = new Option<bool>("--yes", "-y") { Description = "Wipe without asking." };
        var show = new Command("show", "Print the saved position, statistics and store entries.");
        var wipe = new Command("wipe", "Delete the saved progress.") { yes };
        var save = new Command("save", "Look at or wipe the saved game.") { show, wipe };
        root.Add(save);
        var scores = new Command("scores", "Print the ten best of each leaderboard (fewest jumps, fastest time); * marks your own best.");
        root.Add(scores);

        var soundDir = new Argument<string>("DIR") { Description = "Folder to write the WAV files into (made if missing)." };
        var export = new Command("export", "Write every event of the sound project as a WAV file.") { soundDir };
        var check = new Command("check", "Play every event of the sound project once through the sound card and report any problem.");
        var sound = new Command("sound", "Listen to the game's sounds outside the game.") { export, check };
        root.Add(sound);

        var replayFile = new Argument<string?>("FILE") { Description = "The replay file; a bare name (best-time, current) is looked for in the data folder's replays/.", Arity = ArgumentArity.ZeroOrOne };
        // A separate option from the root's --headless, which is not recursive. Values are looked
        // up by option object, so the replay action must read this one.
        var replayHeadless = new Option<bool>("--headless") { Description = "Play it again without a window and print the result and whether every checkpoint matched." };
        var replaySpeed = new Option<float?>("--speed") { CustomParser = r => Number<float>(r, "--speed", "a number", float.TryParse), Description = "In the window: start at this speed (0.25 to 8).", HelpName = "x" };
        var replayZone = new Option<string?>("--zone") { Description = "In the window: start where this zone (by name or number) was reached.", HelpName = "zone" };
        var replayPaused = new Option<bool>("--paused") { Description = "In the window: start paused." };
        var replayJson = new Option<bool>("--json") { Description = "With --headless: print the outcome as one line of JSON, for programs." };
        var replayServe = new Option<bool>("--serve") { Description = "Check replay after replay: read one replay path a line, answer each with one line of JSON (for programs), until the input ends." };
        // The frames and screenshot objects are shared with the root command; the replay action
        // reads them with the same GetValue calls.
        var replay = new Command("replay", "Watch a recorded climb in the window, or check it headless.") { replayFile, replayHeadless, replaySpeed, replayZone, replayPaused, replayJson, replayServe, frames, screenshot };
        root.Add(replay);

        var splitsFile = new Argument<string>("FILE") { Description = "The split file to write (.lss)." };
        var splitsExport = new Command("export", "Write the best climb's zone splits as a speedrun timer's split file (.lss).") { splitsFile };
        var splits = new Command("splits", "The best climb's splits for a speedrun timer.") { splitsExport };
        root.Add(splits);

        var sceneFiles = new Argument<string[]>("FILE") { Description = "Scene or prefab files to lay out.", Arity = ArgumentArity.OneOrMore };
        var checkOnly = new Option<bool>("--check") { Description = "Change nothing; fail if a file is not laid out yet." };
        var format = new Command("format", "Lay scene and prefab files out one way: an object a group of lines, a component a line, comments kept.") { sceneFiles, checkOnly };
        var sceneTool = new Command("scene", "Work on scene files.") { format };
        root.Add(sceneTool);

        // Stays at ExitOk when no action of ours runs, as with --help, which therefore ends with
        // 0.
        var result = ExitOk;
        root.SetAction(p =>
        {
            // The Given flags keep what the defaults hide: without --frame-time the value is 1/60
            // and the flag false, while '--frame-time 0.5' gives 0.5 and true. The size is passed
            // beside the settings as raw text, because WithSize has yet to parse it.
            result = RunGame(new RunSettings
            {
                Headless = p.GetValue(headless),
                Frames = p.GetValue(frames),
                FrameTime = p.GetValue(frameTime) ?? 1f / 60f,
                FrameTimeGiven = p.GetValue(frameTime) != null,
                Scene = p.GetValue(scene),
                InputFile = p.GetValue(inputFile),
                DumpFile = p.GetValue(dump),
                ScreenshotFile = p.GetValue(screenshot),
                DataDir = p.GetValue(dataDir),
                LogPointer = p.GetValue(logPointer),
                Seed = p.GetValue(seed) ?? 12345,
                Fps = p.GetValue(fps) ?? RunSettings.DefaultFps,
                FpsGiven = p.GetValue(fps) != null,
                Service = p.GetValue(service),
            }, p.GetValue(size), error);
        });
        show.SetAction(p => result = SaveManagement.SaveTool.Show(DataFolderFor(p.GetValue(dataDir)), output, error));
        wipe.SetAction(p =>
        {
            // A running game would write its progress back at its next save.
            var folder = DataFolderFor(p.GetValue(dataDir));
            Platform.DataFolderLock? hold = null;
            // The lock is tried only on a folder that exists. For a missing one hold stays null,
            // which the using below accepts, and Wipe still runs and reports in its own way.
            if (Directory.Exists(folder) && !Platform.DataFolderLock.TryHold(folder, out hold))
            {
                error.WriteLine($"pounce: the game is running with the data folder {folder}; close it before wiping its save");
                result = ExitAlreadyRunning;
                return;
            }
            // The lock is held until Wipe returns, including the time spent waiting for an answer
            // on input, so no other holder can take the folder between the check and the deletion.
            using (hold) result = SaveManagement.SaveTool.Wipe(folder, p.GetValue(yes), input, output, error);
        });
        scores.SetAction(p => result = Services.ScoresTool.Print(DataFolderFor(p.GetValue(dataDir)), Services.ScoresTool.PlayerName(DataFolderFor(p.GetValue(dataDir))), output, error));
        // Reached only when save is given without a subcommand; the sound, splits and scene groups
        // answer the same way, with a hint and the usage code.
        save.SetAction(_ =>
        {
            error.WriteLine("pounce: say what to do with the save: 'pounce save show' or 'pounce save wipe'");
            result = ExitUsage;
        });

        replay.SetAction(p =>
        {
            // Looked at first, since --serve takes its paths from the input and needs no FILE; one
            // given along with it is ignored.
            if (p.GetValue(replayServe))
            {
                result = Replay.ReplayServe.Run(input, output, error);
                return;
            }
            // FILE is optional to the parser for the sake of --serve, so its absence in the other
            // modes has to be caught here.
            if (p.GetValue(replayFile) is not { } given)
            {
                error.WriteLine("pounce: say which replay: 'pounce replay FILE' (or 'pounce replay --serve' to check many, one path a line)");
                result = ExitUsage;
                return;
            }
            var file = Replay.ReplayTool.Resolve(given, DataFolderFor(p.GetValue(dataDir)));
            // --json is passed on only in the headless case, and the speed, zone, pause, frames
            // and screenshot options only to the window.
            result = p.GetValue(replayHeadless)
                ? Replay.ReplayTool.Headless(file, output, error, p.GetValue(replayJson))
                : Replay.ReplayWindow.Run(file, new Replay.ReplayWindowOptions(p.GetValue(replaySpeed) ?? 1, p.GetValue(replayZone), p.GetValue(frames), p.GetValue(screenshot), p.GetValue(replayPaused),
                    DataFolderFor(p.GetValue(dataDir))), error);
        });

        // DIR is a required argument: leaving it out is a parse error, and the action does not
        // run. The same holds for the FILE arguments of splits export and scene format, hence
        // their null-forgiving marks.
        export.SetAction(p => result = Audio.SoundTool.Export(p.GetValue(soundDir)!, output, error));
        check.SetAction(_ => result = Audio.SoundCheck.Run(output, error));
        sound.SetAction(_ =>
        {
            error.WriteLine("pounce: say what to do with the sounds: 'pounce sound export DIR' or 'pounce sound check'");
            result = ExitUsage;
        });

        splitsExport.SetAction(p => result = Replay.SplitsTool.Export(DataFolderFor(p.GetValue(dataDir)), p.GetValue(splitsFile)!, output, error));
        splits.SetAction(_ =>
        {
            error.WriteLine("pounce: say what to do with the splits: 'pounce splits export FILE'");
            result = ExitUsage;
        });

        format.SetAction(p => result = SceneFormatTool.Run(p.GetValue(sceneFiles)!, p.GetValue(checkOnly), output, error));
        sceneTool.SetAction(_ =>
        {
            error.WriteLine("pounce: say what to do with the scenes: 'pounce scene format FILE...'");
            result = ExitUsage;
        });

        var parsed = root.Parse(args);
        // Must come before Invoke, which would otherwise answer parse errors in the library's own
        // way. Only the first error is printed, to keep to one line.
        if (parsed.Errors.Count > 0)
        {
            error.WriteLine($"pounce: {parsed.Errors[0].Message} (see 'pounce --help')");
            return ExitUsage;
        }
        try
        {
            // The library's own exception handler is turned off so that an exception from an
            // action reaches the catch below.
            var invoked = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
            // A non-zero code from the library wins; otherwise the answer is what the action
            // stored. A wipe refused because of the lock gives 0 from Invoke and 3 in result, so 3
            // is returned.
            return invoked != 0 ? invoked : result;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The game's own failures are logged with their details by the run; this is the last net.
            error.WriteLine($"pounce: unexpected error: {e.GetType().Name}: {e.Message}");
            return ExitFailure;
        }
    }

    /// <summary>
    /// Has the shape of the TryParse overloads of int and float that take styles and a culture, so
    /// Number can serve both types.
    /// </summary>
    private delegate bool TryParse<T>(string text, NumberStyles styles, IFormatProvider culture, out T value);

    /// <summary>An option's number, or an error that says what was expected in words.</summary>
    private static T? Number<T>(ArgumentResult result, string option, string expected, TryParse<T> parse) where T : struct
    {
        // No token is read as empty text, which neither parser accepts, so it ends in the error
        // below.
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Whole numbers may have a sign but no spaces, separators or exponent: '-5' parses, '1e3'
        // does not. Floats take '0.5' and '1e-2', but with the invariant culture '0,5' is refused
        // on every machine.
        var styles = typeof(T) == typeof(int) ? NumberStyles.AllowLeadingSign : NumberStyles.Float;
        if (parse(text, styles, CultureInfo.InvariantCulture, out var value)) return value;
        // The null returned next would look like an option not given; the recorded error prevents
        // that, as Run stops on it before any action reads the value.
        result.AddError($"{option} must be {expected}, not '{text}'");
        return null;
    }

    /// <summary>
    /// A blank value counts as not given. Anything else becomes an absolute path, with a relative
    /// one taken from the current directory.
    /// </summary>
    private static string DataFolderFor(string? dir) => string.IsNullOrWhiteSpace(dir) ? DataFolders.Default() : Path.GetFullPath(dir);

    /// <summary>
    /// Size comes first because WithSize builds a new settings object, and Validate should see the
    /// one that is run. Only a UsageException becomes the usage code here; other exceptions go on
    /// to the last catch in Run.
    /// </summary>
    private static int RunGame(RunSettings settings, string? size, TextWriter error)
    {
        try
        {
            settings = WithSize(settings, size);
            Validate(settings);
            return GameRunner.Run(settings, error);
        }
        catch (UsageException e)
        {
            error.WriteLine($"pounce: {e.Message}");
            return ExitUsage;
        }
    }

    /// <summary>
    /// Returns the settings unchanged without --size, and otherwise a copy with the new width and
    /// height. The copy is made field by field, so a setting added to RunSettings must be added
    /// here too, or it falls back to its default whenever --size is given.
    /// </summary>
    private static RunSettings WithSize(RunSettings s, string? size)
    {
        if (size == null) return s;
        // Lower-casing first lets '540X960' through as 540 and 960. '540' gives one part and
        // '540x960x2' three, and both are refused. NumberStyles.None allows digits only, so
        // '+540x960' and '540 x 960' are refused as well.
        var parts = size.ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < 90 || h < 160 || w > 8192 || h > 8192)
            throw new UsageException($"--size must look like 540x960 (width 90 to 8192, height 160 to 8192), not '{size}'");
        return new RunSettings
        {
            Headless = s.Headless, Frames = s.Frames, FrameTime = s.FrameTime, FrameTimeGiven = s.FrameTimeGiven, Scene = s.Scene, InputFile = s.InputFile,
            DumpFile = s.DumpFile, ScreenshotFile = s.ScreenshotFile, DataDir = s.DataDir, LogPointer = s.LogPointer, Service = s.Service,
            Seed = s.Seed, Width = w, Height = h, SizeGiven = true, Fps = s.Fps, FpsGiven = s.FpsGiven,
        };
    }

    /// <summary>
    /// Throws on the first rule broken, so one run reports one mistake. It is called before
    /// GameRunner starts, and the defaults pass through the same checks as given values.
    /// </summary>
    private static void Validate(RunSettings s)
    {
        // A null count does not match the pattern, so leaving the option out passes; 0 and
        // negative numbers, which Number accepts, stop here.
        if (s.Frames is < 1) throw new UsageException("--frames must be 1 or more");
        // Written as a negated range so that NaN, which float parsing accepts, is refused too:
        // every comparison with it is false. Turned round into 'at most 0 or more than 1', the
        // test would let it through.
        if (!(s.FrameTime > 0 && s.FrameTime <= 1)) throw new UsageException("--frame-time must be more than 0 and at most 1 second");
        if (s.Headless && s.ScreenshotFile != null) throw new UsageException("--screenshot needs a window; drop --headless");
        if (s.Scene is { Length: 0 }) throw new UsageException("--scene needs a scene name");
        if (s.Fps is < 10 or > 1000) throw new UsageException("--fps must be 10 to 1000 frames a second");
        NotAFolder("--input", s.InputFile);
        NotAFolder("--dump", s.DumpFile);
        NotAFolder("--screenshot", s.ScreenshotFile);
    }

    /// <summary>
    /// Refuses only a path that is an existing folder; null and paths that do not exist pass. For
    /// the dump and the screenshot, which are written at the end, this reports the mistake before
    /// the run instead of after it.
    /// </summary>
    private static void NotAFolder(string option, string? file)
    {
        if (file != null && Directory.Exists(file)) throw new UsageException($"{option} {file} is a folder, not a file");
    }
}
