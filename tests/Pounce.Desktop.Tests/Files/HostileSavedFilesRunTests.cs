using Pounce.Host.Testing;

namespace Pounce.Desktop.Tests.Files;

/// <summary>
/// What stands where a saved file belongs is not always a file the game wrote: a FIFO, a huge
/// file, a link planted by someone else. The game starts anyway, says so once, and writes nothing
/// through what it refused.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class HostileSavedFilesRunTests
{
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "CatData.dat", "fifo", "CatData.dat is neither read nor written (it is a FIFO, not a file)" },
        { "UnlockData.dat", "fifo", "UnlockData.dat is neither read nor written (it is a FIFO, not a file)" },
        { "SaveData.dat", "fifo", "SaveData.dat" },
        { "pounce.log", "fifo", "log file" },
        { "CatData.dat", "100 MB", "CatData.dat cannot be read (it is 104857600 bytes, more than the 4096 it may be)" },
        { "UnlockData.dat", "device", "UnlockData.dat is neither read nor written (it is a symbolic link, and it points at" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void The_game_starts_and_quits_past_a_file_it_refuses_with_one_line(string file, string what, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempFolder();
        var path = temp.File(file);
        switch (what)
        {
            case "fifo": HostileFiles.Make("fifo", path); break;
            case "100 MB":
                using (var f = File.Create(path)) f.SetLength(100L * 1024 * 1024);
                break;
            case "device":
                // A device of its own in the scratch folder: a game that wrongly wrote through the
                // link must not be able to replace the machine's /dev/zero.
                if (Environment.UserName != "root") return;
                HostileFiles.Run("mknod", "-m", "666", temp.File("zero"), "c", "1", "5");
                File.CreateSymbolicLink(path, temp.File("zero"));
                break;
        }

        var (code, output, error) = Launch(temp.Path);

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var lines = (output + error).Split('\n');
        Assert.Single(lines, l => l.Contains(said, StringComparison.Ordinal));
        if (what == "fifo") Assert.Equal("fifo", FileKind(path));
    }

    [Fact]
    public void A_link_to_another_users_file_is_never_written_through()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return;
        using var temp = new TempFolder();
        using var elsewhere = new TempFolder();
        var theirs = elsewhere.File("shadow");
        File.WriteAllText(theirs, "not the game's\n");
        HostileFiles.Run("chown", "4321:4321", theirs);
        File.SetUnixFileMode(theirs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        foreach (var name in new[] { "CatData.dat", "UnlockData.dat", "SaveData.dat", "pounce.log" })
            File.CreateSymbolicLink(temp.File(name), theirs);

        var (code, output, error) = Launch(temp.Path);

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Equal("not the game's\n", File.ReadAllText(theirs));
        Assert.Equal("4321:4321 600", HostileFiles.Run("stat", "-c", "%u:%g %a", theirs).Trim());
        Assert.Contains("CatData.dat is neither read nor written (it is a symbolic link, and it points at", output + error);
        // Not read either: a damaged line is quoted in the log, which the one who planted the link can read.
        Assert.DoesNotContain("not the game's", output + error);
    }

    // A FIFO used to hold the start for ever: the wait is a guard, not a measure.
    private static (int, string, string) Launch(string dataDir)
    {
        using var game = PounceProcess.Start(["--headless", "--frames", "120", "--data-dir", dataDir]);
        return game.WaitForExit(timeoutMs: 30_000);
    }

    private static string FileKind(string path) => HostileFiles.Run("stat", "-c", "%F", path).Trim() == "fifo" ? "fifo" : "other";
}
