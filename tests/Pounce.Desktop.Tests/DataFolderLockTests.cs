namespace Pounce.Desktop.Tests;

public class DataFolderLockTests
{
    /// <summary>Every file of the folder as it stands, but the running game's own log (the lock, which cannot be opened, by its size and time).</summary>
    private static string[] Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal)
            .Where(p => Path.GetFileName(p) != "pounce.log")
            .Select(p => $"{Path.GetFileName(p)}: {HostileFile.Describe(p)} {(Path.GetFileName(p) != "pounce.lock" ? Convert.ToHexString(File.ReadAllBytes(p)) : "")}")
            .ToArray();

    [LinuxFact]
    public void A_second_game_on_the_folder_says_so_and_changes_nothing_while_the_tools_still_work_and_a_kill_lets_go()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        // A climb already saved, so a second game would have something to write over.
        var (code, _, error) = PounceProcess.Run(["--headless", "--frames", "30", "--data-dir", data]);
        Assert.True(code == 0, $"exit {code}: {error}");

        using var first = PounceProcess.Start(["--headless", "--frames", "100000000", "--data-dir", data]);
        first.WaitForOutput("start policy");
        var before = Snapshot(data);

        var second = PounceProcess.Run(["--headless", "--frames", "30", "--dump", temp.File("second.json"), "--data-dir", data]);
        Assert.Equal(Cli.ExitAlreadyRunning, second.Code);
        Assert.Equal($"pounce: the game is already running with the data folder {data}; close that game first, or give this one another --data-dir\n", second.Err);
        Assert.Equal(before, Snapshot(data));
        Assert.False(File.Exists(temp.File("second.json")));

        // Looking is no harm beside a running game; wiping would be undone by its next save.
        var show = PounceProcess.Run(["save", "show", "--data-dir", data]);
        Assert.True(show.Code == 0, show.Err);
        Assert.Contains("position", show.Out);
        var scores = PounceProcess.Run(["scores", "--data-dir", data]);
        Assert.True(scores.Code == 0, scores.Err);
        Assert.Equal(Cli.ExitAlreadyRunning, PounceProcess.Run(["save", "wipe", "--yes", "--data-dir", data]).Code);
        Assert.Equal(before, Snapshot(data));

        // Killed, the game cannot let go of the folder itself: the system does.
        first.Kill();
        first.WaitForExit();
        var third = PounceProcess.Run(["--headless", "--frames", "30", "--data-dir", data]);
        Assert.True(third.Code == 0, $"exit {third.Code}: {third.Err}");
    }
}
