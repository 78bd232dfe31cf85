using System.Globalization;
using Pounce.Desktop.Rendering;
using Pounce.Game;
using Pounce.Game.Replay;
using Pounce.Host.UI;

using Raylib_cs;

using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Replay;

/// <summary>
/// `pounce replay FILE`: watches a recorded climb in the window. Space pauses and goes on, Up and
/// Down double and halve the speed (0.25x to 8x; 1x is the climb's own pace, see <see cref="ReplayPace"/>), Right and Left jump to the next and the last
/// zone, Home starts again, a click on the bar at the bottom seeks there, Escape closes. The climb
/// is played first without a window to find its zones; a seek plays the frames up to the place
/// asked for without drawing them (a seek back starts its launch again), so what is shown is
/// always the game itself, never a guess. At 1x the climb is heard as it was played (see <see cref="ReplaySound"/>).
/// </summary>
internal static class ReplayWindow
{
    public const string Title = "Pounce replay";

    public const float MinSpeed = 0.25f;
    public const float MaxSpeed = 8f;

    /// <summary>The progress bar's height in window pixels.</summary>
    public const int BarHeight = 10;

    /// <summary>The colour of the part of the bar already played.</summary>
    public static readonly RlColor Played = new(240, 200, 90, 255);

    private static readonly RlColor Bar = new(20, 16, 24, 200);
    private static readonly RlColor Tick = new(255, 255, 255, 200);
    private static readonly RlColor Label = new(255, 255, 255, 255);

    /// <summary>The progress bar: a thin strip along the bottom edge, below the zone banners.</summary>
    public static Rectangle BarRect(int width, int height) => new(width * 0.05f, height - BarHeight - 6, width * 0.9f, BarHeight);

    public static int Run(string file, ReplayWindowOptions options, TextWriter error)
    {
        if (ReplayTool.Open(file, error) is not { } data) return ReplayTool.ExitUnplayable;
        if (!GameRunner.HasDisplay())
        {
            error.WriteLine("pounce: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); use --headless to check the replay without one");
            return Cli.ExitUsage;
        }
        if (!(options.Speed >= MinSpeed && options.Speed <= MaxSpeed))
        {
            error.WriteLine($"pounce: --speed must be {MinSpeed.ToString(CultureInfo.InvariantCulture)} to {MaxSpeed.ToString(CultureInfo.InvariantCulture)}");
            return Cli.ExitUsage;
        }

        List<ZoneMark> marks;
        try { marks = FindZones(data, error); }
        catch (ReplayFileException e)
        {
            error.WriteLine($"pounce: {file}: {e.Message}");
            return ReplayTool.ExitUnplayable;
        }
        var start = 0L;
        if (options.Zone is { } wanted)
        {
            var i = marks.FindIndex(m => string.Equals(m.Zone, wanted, StringComparison.OrdinalIgnoreCase)
                || int.TryParse(wanted, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n == marks.IndexOf(m) + 1);
            if (i < 0)
            {
                error.WriteLine($"pounce: the replay reaches no zone '{wanted}' (it reaches {(marks.Count == 0 ? "none" : string.Join(", ", marks.Select(m => m.Zone)))})");
                return Cli.ExitUsage;
            }
            start = Global(data, marks[i].Segment, marks[i].Frame);
        }

        FontLoader.Prepare();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        data.Segments[0].Frames().Next(out var first);
        Raylib.InitWindow(Math.Max(90, first.WindowWidth), Math.Max(160, first.WindowHeight), Title);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("pounce: the window could not be opened (no OpenGL 3.3 display?); use --headless to check the replay without one");
            return Cli.ExitFailure;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(RunSettings.DefaultFps);
        var code = Cli.ExitOk;
        var view = new View(data, error, options.SoundFolder);
        try
        {
            view.SeekTo(start);
            var speed = options.Speed;
            var paused = options.Paused;
            var pace = new ReplayPace();
            Func<float?> step = view.Step; // made once: a shown frame makes nothing
            long shown = 0;
            while (!Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
                if (Raylib.IsKeyPressed(KeyboardKey.Space))
                {
                    paused = !paused;
                    pace.Reset();
                }
                if (Raylib.IsKeyPressed(KeyboardKey.Up)) speed = MathF.Min(MaxSpeed, speed * 2);
                if (Raylib.IsKeyPressed(KeyboardKey.Down)) speed = MathF.Max(MinSpeed, speed / 2);
                if (Raylib.IsKeyPressed(KeyboardKey.Home)) view.SeekTo(0);
                if (Raylib.IsKeyPressed(KeyboardKey.Right) && NextZone(data, marks, view.Position) is { } next) view.SeekTo(next);
                if (Raylib.IsKeyPressed(KeyboardKey.Left)) view.SeekTo(LastZone(data, marks, view.Position));
                if (Raylib.IsMouseButtonPressed(MouseButton.Left) && view.BarAt(Raylib.GetMousePosition()) is { } clicked) view.SeekTo(clicked);

                // The seeks above played their frames at once: nothing of the wall clock is owed for them.
                if (view.Seeked) pace.Reset();
                // A scripted run (--frames, for screenshots) counts each shown frame as a sixtieth, so it shows the same every time.
                var wall = options.Frames != null ? 1.0 / RunSettings.DefaultFps : Raylib.GetFrameTime();
                view.Muted = paused || view.AtEnd || speed != 1;
                if (paused || view.AtEnd || pace.Advance(wall, speed, step) == 0) view.Hear(wall);
                shown++;
                var last = options.Frames is { } n && shown >= n;
                Raylib.BeginDrawing();
                view.Draw(marks, speed, paused);
                if (last && options.Screenshot != null && !SaveScreenshot(options.Screenshot, error)) code = Cli.ExitFailure;
                Raylib.EndDrawing();
                if (last) break;
            }
            if (view.Mismatches.Count > 0)
            {
                error.WriteLine("pounce: the replay did not play as recorded:");
                foreach (var m in view.Mismatches) error.WriteLine("  " + m);
                code = Math.Max(code, ReplayTool.ExitDiffers);
            }
        }
        finally
        {
            view.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>Plays the whole replay without a window once, noting where each zone showed its banner.</summary>
    private static List<ZoneMark> FindZones(ReplayData data, TextWriter error)
    {
        var marks = new List<ZoneMark>();
        for (var s = 0; s < data.Segments.Count; s++)
        {
            using var session = ReplaySession.Start(data.Segments[s], error);
            var player = session.Player;
            var reached = 0;
            while (player.Step())
            {
                var now = player.Probe.ZonesReached;
                if (now < reached) reached = 0; // a reset: the climb begins again
                for (; reached < now; reached++) marks.Add(new ZoneMark(s, player.Frame, player.Probe.ZoneName(reached), player.Clock));
            }
        }
        return marks;
    }

    private static long Global(ReplayData data, int segment, long frame)
    {
        long sum = 0;
        for (var i = 0; i < segment; i++) sum += data.Segments[i].FrameCount;
        return sum + frame;
    }

    private static long? NextZone(ReplayData data, List<ZoneMark> marks, long at)
    {
        foreach (var m in marks)
        {
            var g = Global(data, m.Segment, m.Frame);
            if (g > at) return g;
        }
        return null;
    }

    /// <summary>The zone before the one being watched: a moment into a zone, Left goes back to its start first.</summary>
    private static long LastZone(ReplayData data, List<ZoneMark> marks, long at)
    {
        long found = 0;
        foreach (var m in marks)
        {
            var g = Global(data, m.Segment, m.Frame);
            if (g < at - RunSettings.DefaultFps) found = g;
        }
        return found;
    }

    private static bool SaveScreenshot(string file, TextWriter error)
    {
        var path = Path.GetFullPath(file);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) error.WriteLine($"pounce: cannot write the screenshot {file}");
        return ok;
    }

    /// <summary>The launch being watched, its renderer, and the place in the whole replay.</summary>
    private sealed class View(ReplayData data, TextWriter error, string? soundFolder) : IDisposable
    {
        private ReplaySession? session;
        private ReplaySound? sound;
        private Renderer? renderer;
        private TextDrawer? text;
        private int segment = -1;

        public List<string> Mismatches { get; } = new();

        public long Total { get; } = data.FrameCount;

        public long Position => segment < 0 ? 0 : Global(data, segment, session!.Player.Frame);

        public bool AtEnd => segment == data.Segments.Count - 1 && session!.Player.AtEnd;

        /// <summary>The climb is not heard (the loop says so each frame: only 1x, playing, is heard).</summary>
        public bool Muted
        {
            set
            {
                if (sound != null) sound.Muted = value;
            }
        }

        /// <summary>A shown frame that played none of the climb's: the music is fed, and goes silent, by the wall clock.</summary>
        public void Hear(double wallSeconds) => sound?.Update((float)wallSeconds);

        /// <summary>True once after a seek (read by the loop, which owes the wall clock nothing for it).</summary>
        public bool Seeked
        {
            get
            {
                var was = seeked;
                seeked = false;
                return was;
            }
        }

        private bool seeked;

        /// <summary>Plays one recorded frame; its recorded length (0 where the game stood paused, or the next launch began), null at the end.</summary>
        public float? Step()
        {
            if (AtEnd) return null;
            var player = session!.Player;
            if (player.AtEnd)
            {
                Open(segment + 1);
                return 0;
            }
            player.Step();
            if (player.Screen() is var (w, h) && (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()))
                Raylib.SetWindowSize(w, h);
            return player.Paused ? 0 : player.LastFrameTime;
        }

        /// <summary>Plays, without drawing, to a frame of the whole replay.</summary>
        public void SeekTo(long target)
        {
            target = Math.Clamp(target, 0, Math.Max(0, Total - 1));
            var s = 0;
            var within = target;
            while (s < data.Segments.Count - 1 && within >= data.Segments[s].FrameCount)
            {
                within -= data.Segments[s].FrameCount;
                s++;
            }
            if (s != segment || session!.Player.Frame > within) Open(s);
            // The frames of a seek are played at once: not a sound of them is heard.
            Muted = true;
            while (session!.Player.Frame < within && session.Player.Step()) { }
            seeked = true;
        }

        private void Open(int s)
        {
            Close();
            session = ReplaySession.Start(data.Segments[s], error);
            segment = s;
            // Each launch has a host, and so a sound, of its own; the clips come from the player's sound cache.
            sound = null;
            Audio.RaylibAudioOutput.Attach(session.Host, wrap: card => sound = new ReplaySound(card), cacheFolder: soundFolder);
            renderer = new Renderer(session.Host, GameContent.Folder);
        }

        private void Close()
        {
            if (session != null)
            {
                foreach (var m in session.Player.Mismatches)
                    if (!Mismatches.Contains(m)) Mismatches.Add(m);
            }
            renderer?.Dispose();
            renderer = null;
            session?.Dispose(); // and its sound with it
            session = null;
            sound = null;
        }

        private static Rectangle BarRect() => ReplayWindow.BarRect(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        /// <summary>The frame of the whole replay under a point of the bar, or null off it.</summary>
        public long? BarAt(System.Numerics.Vector2 point)
        {
            var bar = BarRect();
            if (point.X < bar.X || point.X > bar.X + bar.Width || point.Y < bar.Y - 8 || point.Y > bar.Y + bar.Height + 6) return null;
            return (long)((point.X - bar.X) / bar.Width * Total);
        }

        public void Draw(List<ZoneMark> marks, float speed, bool paused)
        {
            renderer!.Draw();
            var bar = BarRect();
            var textSize = 15f;
            Raylib.DrawRectangleRec(new Rectangle(0, bar.Y - textSize - 10, Raylib.GetScreenWidth(), bar.Height + textSize + 16), Bar);
            var done = Total > 0 ? (float)Position / Total : 0;
            Raylib.DrawRectangleRec(bar with { Width = bar.Width * done }, Played);
            Raylib.DrawRectangleLinesEx(bar, 1, Tick);
            foreach (var m in marks)
            {
                var x = bar.X + bar.Width * Global(data, m.Segment, m.Frame) / Math.Max(1, Total);
                Raylib.DrawLineEx(new(x, bar.Y - 3), new(x, bar.Y + bar.Height + 3), 2, Tick);
            }
            var c = CultureInfo.InvariantCulture;
            var zone = "";
            foreach (var m in marks) if (Global(data, m.Segment, m.Frame) <= Position) zone = m.Zone;
            var line = string.Create(c, $"launch {segment + 1}/{data.Segments.Count}   {ClimbResult.FormatClock(session!.Player.Clock)}   {speed:0.##}x{(paused ? "   paused" : AtEnd ? "   end" : "")}   {zone}");
            text ??= NewText();
            text.Draw(line, bar with { Y = bar.Y - textSize - 6, Height = textSize + 2 }, textSize, Label, TextAlign.Left, wrap: false);
        }

        private static TextDrawer NewText()
        {
            var (font, owned) = FontLoader.Load(new Pounce.Host.Platform.Log { WriteToConsole = false });
            return new TextDrawer(font, owned);
        }

        public void Dispose()
        {
            Close();
            text?.Dispose();
        }
    }
}
