using System.Diagnostics;
using System.Globalization;

namespace Pounce.Bench;

/// <summary>
/// <c>files</c>: what a start of the game costs when its data folder holds something hostile where a
/// file belongs (a FIFO, a huge or sparse file, a link to a device), against a start with a normal
/// folder in the same run. Each start is the real program, headless, for a few frames: its CPU time
/// (all threads) and its peak resident memory are read from /proc while it runs, in alternating
/// rounds, and each row prints its medians as a ratio of the normal start's. A start that does not
/// end within the guard time is reported as hanging.
/// </summary>
internal static class HostileFilesBench
{
    private const int Rounds = 5;
    private const double Target = 2.0;
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    // Linux reports process times in clock ticks of 1/100 s on every machine it runs on today.
    private const double ClockTicks = 100;

    private static readonly (string Name, Action<string> Make)[] Cases =
    {
        ("normal data folder", _ => { }),
        ("CatData.dat is a FIFO", d => Fifo(Path.Combine(d, "CatData.dat"))),
        ("UnlockData.dat is a FIFO", d => Fifo(Path.Combine(d, "UnlockData.dat"))),
        ("SaveData.dat is a FIFO", d => Fifo(Path.Combine(d, "SaveData.dat"))),
        ("settings.json is a FIFO", d => Fifo(Path.Combine(d, "settings.json"))),
        ("install-id is a FIFO", d => Fifo(Path.Combine(d, "install-id"))),
        ("leaderboard.db is a FIFO", d => Fifo(Path.Combine(d, "leaderboard.db"))),
        ("pounce.log is a FIFO", d => Fifo(Path.Combine(d, "pounce.log"))),
        ("CatData.dat is 100 MB", d => Sized(Path.Combine(d, "CatData.dat"), 100L << 20)),
        ("settings.json is 2 GB, sparse", d => Sized(Path.Combine(d, "settings.json"), 2L << 30)),
        ("UnlockData.dat links to /dev/zero", d => File.CreateSymbolicLink(Path.Combine(d, "UnlockData.dat"), "/dev/zero")),
        ("install-id links to /dev/zero", d => File.CreateSymbolicLink(Path.Combine(d, "install-id"), "/dev/zero")),
    };

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("files: reads /proc, so it runs on Linux only");
            return 1;
        }
        var program = Path.Combine(AppContext.BaseDirectory, "pounce.dll");
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} cores; each start: pounce --headless --frames 60, {Rounds} rounds, medians");
        Console.WriteLine($"target: every hostile start within {Target:0.#}x a normal start's CPU time and peak memory");
        Console.WriteLine();

        var cpu = new double[Cases.Length][];
        var memory = new double[Cases.Length][];
        var hung = new bool[Cases.Length];
        for (var k = 0; k < Cases.Length; k++)
        {
            cpu[k] = new double[Rounds];
            memory[k] = new double[Rounds];
        }
        for (var round = 0; round < Rounds; round++)
        {
            for (var k = 0; k < Cases.Length; k++)
            {
                if (hung[k]) continue;
                var folder = Directory.CreateTempSubdirectory("pounce-files-bench-").FullName;
                try
                {
                    Cases[k].Make(folder);
                    var (seconds, peak, ended) = Start(program, folder);
                    cpu[k][round] = seconds;
                    memory[k][round] = peak;
                    hung[k] = !ended;
                }
                finally
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }

        var baseCpu = BenchFigures.Median(cpu[0]);
        var baseMemory = BenchFigures.Median(memory[0]);
        var met = true;
        for (var k = 0; k < Cases.Length; k++)
        {
            if (hung[k])
            {
                Console.WriteLine($"  {Cases[k].Name,-36} HANGS (no end within {Guard.TotalSeconds:0} s)");
                met = false;
                continue;
            }
            var c = BenchFigures.Median(cpu[k]) / baseCpu;
            var m = BenchFigures.Median(memory[k]) / baseMemory;
            var ok = c <= Target && m <= Target;
            met &= ok;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {Cases[k].Name,-36} {BenchFigures.Median(cpu[k]),6:F2} s CPU {c,5:F2}x   {BenchFigures.Median(memory[k]) / (1 << 20),6:F0} MB peak {m,5:F2}x   {(ok ? "ok" : "OVER")}"));
        }
        Console.WriteLine();
        Console.WriteLine(met ? "every start within the target" : "some starts miss the target");
        return met ? 0 : 1;
    }

    /// <summary>CPU seconds of all the program's threads and its peak resident bytes, as last read before it ended.</summary>
    private static (double Seconds, double PeakBytes, bool Ended) Start(string program, string dataDir)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--headless", "--frames", "60", "--data-dir", dataDir }) start.ArgumentList.Add(a);
        start.Environment.Remove("POUNCE_DATA_DIR");
        using var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double seconds = 0, peak = 0;
        var deadline = DateTime.UtcNow + Guard;
        while (!p.HasExited)
        {
            if (DateTime.UtcNow > deadline)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return (0, 0, false);
            }
            try
            {
                var stat = File.ReadAllText($"/proc/{p.Id}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime are the 14th and 15th fields of the line, 12th and 13th after the name.
                seconds = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / ClockTicks;
                foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peak = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024.0;
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
            {
                // It ended between the look and the read.
            }
            Thread.Sleep(5);
        }
        p.WaitForExit();
        return (seconds, peak, true);
    }

    private static void Fifo(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
    }

    private static void Sized(string path, long bytes)
    {
        using var f = File.Create(path);
        f.SetLength(bytes);
    }
}
