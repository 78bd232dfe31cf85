using System.Globalization;
using System.Numerics;

namespace SaveManagement;

/// <summary>
/// Saves the climb each time the cat comes to rest, so a crash or a power cut loses at most the
/// jump in the air. The landing frame only notes what to write (no allocation, no waiting); a
/// thread of its own writes the position and statistics files with the same atomic replacement as
/// every other save. A newer landing replaces a note not yet written, and any save made on the
/// main thread (pause, quit, the menu's save, a reset) supersedes both: a note taken before it is
/// never written after it.
/// </summary>
internal static class LandingSave
{
    /// <summary>Held while a saved file is written or emptied, by this writer and by the main thread's saves.</summary>
    public static readonly object Gate = new();

    private struct Snapshot
    {
        public long Generation;
        public float X, Y;
        public int Jumps, ClimbJumps, SinceZone;
        public Pounce.Game.Replay.Split[] Zones;
        public float Height, Time;
        public bool Won, WithStats;
        public string CatPath, StatsPath;
        public CultureInfo Culture;
    }

    // Guards the note and its flag only: never held while a file is written.
    private static readonly object noteLock = new();
    private static readonly AutoResetEvent wake = new(false);
    private static readonly ManualResetEventSlim idle = new(true);
    private static Snapshot note;
    private static bool noted;
    private static long generation;
    private static Thread? writer;

    /// <summary>Notes the place and the statistics as they are now; the writer takes them as soon as it can.</summary>
    public static void Note(Vector3 catAt, bool withStats)
    {
        lock (noteLock)
        {
            note = new Snapshot
            {
                Generation = Interlocked.Read(ref generation),
                X = catAt.X,
                Y = catAt.Y,
                Jumps = Unlockdata.totalJumpCountStat,
                Height = Unlockdata.maxHeightStat,
                Time = Unlockdata.totalTimeStat,
                ClimbJumps = Unlockdata.climbJumpCountStat,
                Won = Unlockdata.climbWon,
                // Never changed in place: the writer reads the list as it was at the landing.
                Zones = Unlockdata.climbZonesStat,
                SinceZone = Unlockdata.zoneJumpCountStat,
                WithStats = withStats,
                CatPath = CatData.Filepath,
                StatsPath = Unlockdata.Filepath,
                Culture = CultureInfo.CurrentCulture,
            };
            noted = true;
            idle.Reset();
        }
        if (writer == null) StartWriter();
        wake.Set();
        Pounce.Game.Replay.ReplayHooks.Landed(); // the climb's replay is kept with it
    }

    /// <summary>A save on the main thread is about to write (or empty) the files: whatever is noted is older.</summary>
    public static void Supersede()
    {
        Interlocked.Increment(ref generation);
        lock (noteLock) noted = false;
    }

    /// <summary>A note waits for the writer to take it.</summary>
    public static bool HasNote
    {
        get
        {
            lock (noteLock) return noted;
        }
    }

    /// <summary>Waits until the writer has nothing left to write (tests; a bounded wait).</summary>
    public static bool WaitIdle(int timeoutMs = 5000)
    {
        lock (noteLock)
            if (!noted && writer == null) return true;
        return idle.Wait(timeoutMs);
    }

    private static void StartWriter()
    {
        lock (noteLock)
        {
            if (writer != null) return;
            writer = new Thread(Run) { IsBackground = true, Name = "landing save" };
            writer.Start();
        }
    }

    private static void Run()
    {
        while (true)
        {
            wake.WaitOne();
            while (true)
            {
                Snapshot taken;
                lock (noteLock)
                {
                    if (!noted)
                    {
                        idle.Set();
                        break;
                    }
                    taken = note;
                    noted = false;
                }
                try
                {
                    Write(taken);
                }
                catch (Exception e)
                {
                    // The file helpers log their own failures; anything else that slips through must
                    // not end the writer (nor the game, from a thread of its own), and the next
                    // landing tries again.
                    SaveContext.Error($"the save at a landing failed: {e.Message}");
                }
            }
        }
    }

    private static void Write(in Snapshot n)
    {
        lock (Gate)
        {
            // A save on the main thread came after this note was taken: it holds newer values.
            if (n.Generation != Interlocked.Read(ref generation)) return;
            var culture = n.Culture;
            // A file that is gone was emptied or removed on purpose since: only the main thread's
            // saves decide what follows from that.
            if (n.CatPath.Length > 0 && File.Exists(n.CatPath))
                ProgressFiles.WriteLines(n.CatPath, n.X.ToString("G7", culture), n.Y.ToString("G7", culture));
            if (n.WithStats && n.StatsPath.Length > 0 && File.Exists(n.StatsPath))
                ProgressFiles.WriteLines(n.StatsPath, Unlockdata.Lines(n.Jumps, n.Height, n.Time, n.ClimbJumps, n.Won, culture, n.Zones, n.SinceZone));
        }
    }
}
