/*
 * Starts a separate saving program again and again on one shared folder, kills it after a short
 * delay, and reads back the three files it leaves. Each file holds redundant content that a torn
 * or mixed write would break: a negated copy, four equal lines, or a padding whose length follows
 * from the counter. The counters are carried from round to round, so a file that falls back to an
 * earlier state fails as well.
 */
using System.Diagnostics;
using System.Globalization;
using SaveManagement;

namespace Pounce.Game.Tests.Save;

/// <summary>
/// A child process saves in a loop and is killed at random moments; each time, every file must
/// hold one whole save (old or new), and the next launch must accept them.
/// </summary>
public class KillDuringWriteTests
{
    private const int Kills = 40;

    private static string StressProgram()
    {
        var own = AppContext.BaseDirectory;
        // With separators on both sides only a whole folder name is swapped, so the rest of the
        // path, such as the build configuration, stays that of the running tests.
        var marker = Path.DirectorySeparatorChar + "Pounce.Game.Tests" + Path.DirectorySeparatorChar;
        var dll = Path.Combine(own.Replace(marker, Path.DirectorySeparatorChar + "Pounce.SaveStress" + Path.DirectorySeparatorChar), "Pounce.SaveStress.dll");
        Assert.True(File.Exists(dll), $"the stress program is not built at {dll}");
        return dll;
    }

    [Fact]
    public async Task Every_file_survives_a_kill_at_any_moment_whole()
    {
        var program = StressProgram();
        using var folder = new TempFolder();
        var random = new Random(4711);
        // Starts below zero so that the first round accepts a counter of 0.
        var lastSeen = (Cat: -1, Stats: -1, Store: -1);

        for (var kill = 0; kill < Kills; kill++)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(program);
            start.ArgumentList.Add(folder.Path);
            // Each round gets a start value 100,000 above the last one.
            start.ArgumentList.Add((kill * 100_000).ToString(CultureInfo.InvariantCulture));
            using var child = Process.Start(start)!;
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // The delay is counted from this line, so process start-up does not use it up; a child
            // that stays silent for 30 seconds fails the test instead of hanging it.
            Assert.Equal("ready", await child.StandardOutput.ReadLineAsync(patience.Token));
            await Task.Delay(random.Next(0, 40));
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();

            var seen = (Cat: ReadCat(folder), Stats: ReadStats(folder), Store: ReadStore(folder));
            // Whole saves only, and never older than what an earlier kill left.
            Assert.True(seen.Cat >= lastSeen.Cat && seen.Stats >= lastSeen.Stats && seen.Store >= lastSeen.Store,
                $"kill {kill}: {seen} after {lastSeen}");
            lastSeen = seen;
        }
    }

    private static List<string> Lines(TempFolder folder, string name)
    {
        var lines = File.ReadAllLines(folder.File(name)).ToList();
        // ReadAllLines gives the same lines with or without the last line break, so a file cut
        // just before it would pass unless the raw text is checked.
        Assert.True(File.ReadAllText(folder.File(name)).EndsWith('\n'), $"{name} was cut short");
        return lines;
    }

    private static int ReadCat(TempFolder folder)
    {
        var lines = Lines(folder, "CatData.dat");
        Assert.Equal(2, lines.Count);
        var x = int.Parse(lines[0], CultureInfo.InvariantCulture);
        Assert.Equal(-x, int.Parse(lines[1], CultureInfo.InvariantCulture));
        return x;
    }

    private static int ReadStats(TempFolder folder)
    {
        var lines = Lines(folder, "UnlockData.dat");
        Assert.Equal(4, lines.Count);
        Assert.Single(lines.Distinct());
        return int.Parse(lines[0], CultureInfo.InvariantCulture);
    }

    private static int ReadStore(TempFolder folder)
    {
        var entries = StoreReader.Decode(File.ReadAllBytes(folder.File("SaveData.dat"))).savedObjectsArray;
        Assert.Equal(["counter", "padding"], entries.Select(e => e.Key));
        var counter = Assert.IsType<int>(entries[0].Value);
        // The padding's length changes with the counter, 1000 giving 3 characters, so a counter
        // from one save beside the padding of another is noticed.
        Assert.Equal(counter % 997, Assert.IsType<string>(entries[1].Value).Length);
        return counter;
    }
}
