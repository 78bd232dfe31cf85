/*
 * Tests SaveTool, which shows or empties the data files of one folder, by checking its exit code,
 * output and error text. A test either plays a short headless game through PlayOnce, so that the
 * files are ones the game wrote, or writes the files by hand to get a short, damaged or missing
 * one. It then runs the tool on that folder and compares the text, or looks at what the files hold
 * afterwards.
 */
using System.Numerics;
using SaveManagement;
using SaveManagment.Examples;

namespace Pounce.Game.Tests.Save;

/// <summary>
/// The game keeps its statistics and store in statics (Unlockdata, SaveManager). xUnit runs the
/// classes of one collection one after another, so TypedEntryTests, which carries the same name,
/// cannot change them in the middle of a test here.
/// </summary>
[Collection("save state")]
public class SaveToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        GameRecords.ResetForTests();
        folder.Dispose();
    }

    private (int Code, string Out, string Err) Show()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = SaveTool.Show(folder.Path, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Leaves a folder as a finished game does: CatData.dat holds "772.09\n-2.6\n" and
    /// UnlockData.dat "3\n4.5\n12.5\n0\n". Several tests compare against these values, so a change
    /// here has to be carried over to them.
    /// </summary>
    private void PlayOnce()
    {
        using var world = SaveWorld.Launch(folder.Path);
        world.Cat.Position = new Vector3(772.09f, -2.6f, 0);
        (Unlockdata.totalJumpCountStat, Unlockdata.maxHeightStat, Unlockdata.totalTimeStat) = (3, 4.5f, 12.5f);
        SaveManager.SetData("int test", 2);
        SaveManager.SetData("float test", 0.5f);
        SaveManager.SetData("date test", new DateTime(2020, 4, 20, 0, 0, 0, DateTimeKind.Local));
        SaveManager.SetData("say \"hi\"", "hello");
        // A null value still makes an entry: it is one of the six that Show counts, printed with
        // type null and a dash.
        SaveManager.SetData("none", null);
        SaveManager.SetData("customclass test", new ExampleClass(999, "hoho"));
        world.Host.Pause();
        world.Host.Quit();
        // Clears the statics so that what a test sees next comes from the files and not from
        // memory. The world itself is disposed only after this, when the method ends.
        GameRecords.ResetForTests();
    }

    [Fact]
    public void Show_prints_what_the_game_wrote()
    {
        PlayOnce();

        var (code, output, error) = Show();

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Compares whole lines in order, so an extra line fails too. The quotes in the key say
        // "hi" must come out escaped, and numbers must use a point.
        Assert.Equal([
            $"data folder: {folder.Path}",
            "position: x=772.09 y=-2.6",
            "statistics: jumps=3 maxHeight=4.5 time=12.5 climbJumps=0",
            "store: 6 entries",
            "  \"int test\"  Int32  2",
            "  \"float test\"  Single  0.5",
            "  \"date test\"  DateTime  2020-04-20 00:00:00 (Local)",
            "  \"say \\\"hi\\\"\"  String  \"hello\"",
            "  \"none\"  null  -",
            "  \"customclass test\"  SaveManagment.Examples.ExampleClass  { v=999, test=\"hoho\" }",
        ], lines);
    }

    [Fact]
    public void Show_names_the_zones_the_climb_under_way_has_reached()
    {
        Directory.CreateDirectory(folder.Path);
        // The first four lines are jumps, height, time and climb jumps. Each zone line is split by
        // tabs; its name and time are shown, while its last number (1 and 4 here) must not appear.
        File.WriteAllText(folder.File("UnlockData.dat"), "3\n4.5\n12.5\n7\n\n2\nThe Doorstep\t01.53\t1\nThe Dotted Line\t07.31\t4\n");
        var (code, output, _) = Show();
        Assert.Equal(0, code);
        Assert.Contains("statistics: jumps=3 maxHeight=4.5 time=12.5 climbJumps=7\nzones reached: The Doorstep 01.53, The Dotted Line 07.31\n", output);
    }

    [Fact]
    public void Show_reads_without_creating_anything()
    {
        // Nothing was played, so the folder exists but is empty. Missing files are reported in the
        // output and still give exit code 0.
        var (code, output, _) = Show();

        Assert.Equal(0, code);
        Assert.Contains("position: no CatData.dat", output);
        Assert.Contains("store: no SaveData.dat", output);
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Theory]
    [InlineData("SaveData.dat", "\u0000\u0001\u0000", "error: SaveData.dat is damaged (")]
    [InlineData("CatData.dat", "12\nnope\n", "error: CatData.dat is damaged (line 2 \"nope\" is not a usable number)")]
    [InlineData("CatData.dat", "NaN\n1e30\n", "error: CatData.dat is damaged (line 1 \"NaN\" is not a usable number; line 2 \"1e30\" is not a usable number)")]
    [InlineData("UnlockData.dat", "1.5\n2\n3\n", "error: UnlockData.dat is damaged (line 1 \"1.5\" is not an integer)")]
    public void Show_reports_a_damaged_file_with_its_reason_and_fails(string file, string content, string message)
    {
        PlayOnce();
        // Only one file is spoiled, after a good game. In the row "NaN\n1e30\n" both lines must be
        // named, so reading goes on past the first bad number, and 1e30 is refused although it
        // parses as a float.
        File.WriteAllText(folder.File(file), content);

        var (code, output, error) = Show();

        Assert.Equal(1, code);
        Assert.StartsWith(message, error);
        // Three spaces and "at" open a line of a .NET stack trace: the user gets a reason, not a
        // trace. The statistics line must appear even when UnlockData.dat is the damaged file.
        Assert.DoesNotContain("   at ", error + output);
        Assert.Contains("statistics:", output);
    }

    [Theory]
    [InlineData(false, "error: there is no data folder at {path}\n")]
    [InlineData(true, "error: the data folder {path} is a file, not a folder\n")]
    public void Show_and_wipe_refuse_a_folder_that_is_not_there(bool aFile, string message)
    {
        var path = Path.Combine(folder.Path, "nowhere");
        if (aFile) File.WriteAllText(path, "");

        // Both commands must refuse with the same text. Wipe gets true for its confirmation, so
        // the refusal cannot come from an unanswered prompt.
        foreach (var run in new Func<TextWriter, int>[] { e => SaveTool.Show(path, TextWriter.Null, e), e => SaveTool.Wipe(path, true, TextReader.Null, TextWriter.Null, e) })
        {
            var error = new StringWriter();
            Assert.Equal(1, run(error));
            Assert.Equal(message.Replace("{path}", path), error.ToString());
        }
        Assert.False(Directory.Exists(path));
    }

    [Fact]
    public void Show_prints_short_and_empty_files_and_fails_on_each_damaged_one()
    {
        File.WriteAllText(folder.File("CatData.dat"), "");
        // Two lines where the game writes four: the values that are absent print as (none), and a
        // short file is not a damaged one, so the exit code stays 0.
        File.WriteAllText(folder.File("UnlockData.dat"), "3\n4.5\n");
        File.WriteAllBytes(folder.File("SaveData.dat"), StoreWriter.Encode(new Data([new SaveData("a\\b\nc\rd\te", "x")])));

        var (code, output, error) = Show();

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains("position: CatData.dat is empty\n", output);
        Assert.Contains("statistics: jumps=3 maxHeight=4.5 time=(none) climbJumps=(none)\n", output);
        Assert.Contains("store: 1 entry\n  \"a\\\\b\\nc\\rd\\te\"  String  \"x\"\n", output);

        // Two damaged files fail as surely as one.
        File.WriteAllText(folder.File("CatData.dat"), "x\n");
        File.WriteAllText(folder.File("UnlockData.dat"), "y\n");
        (code, output, error) = Show();
        Assert.Equal(1, code);
        // An unreadable number shows as ?, an absent one as (none). Each damaged file adds one
        // error line, yet the code stays 1.
        Assert.Contains("position: x=? y=(none)\n", output);
        Assert.Equal(2, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_wipe_that_cannot_empty_a_file_says_why_and_fails()
    {
        PlayOnce();
        File.Delete(folder.File("CatData.dat"));
        // Puts a folder where the file was, which makes emptying it fail on any platform and
        // whatever the user's permissions.
        Directory.CreateDirectory(folder.File("CatData.dat/inside"));
        var output = new StringWriter();
        var error = new StringWriter();

        var code = SaveTool.Wipe(folder.Path, true, TextReader.Null, output, error);

        Assert.Equal(1, code);
        Assert.StartsWith("error: CatData.dat could not be", error.ToString());
        Assert.Contains("it is a folder, not a file", error.ToString());
        Assert.DoesNotContain("Wiped", output.ToString());
    }

    [Theory]
    [InlineData(false, "no\n", false)]
    [InlineData(false, "", false)]          // no answer at all, as from a closed input
    [InlineData(false, "\n", false)]
    [InlineData(false, "yes\n", true)]
    [InlineData(true, "", true)]
    public void Wipe_empties_all_three_files_once_confirmed(bool yes, string answer, bool wiped)
    {
        PlayOnce();
        // Taken before the wipe, to prove that a refusal leaves the store the same byte for byte.
        var store = File.ReadAllBytes(folder.File("SaveData.dat"));
        var output = new StringWriter();

        var code = SaveTool.Wipe(folder.Path, yes, new StringReader(answer), output, TextWriter.Null);

        Assert.Equal(wiped ? 0 : 1, code);
        Assert.Equal(!yes, output.ToString().Contains("This empties " + SaveTool.WipeScope));
        if (wiped)
        {
            // The files are emptied, not deleted: FileInfo.Length throws when the file is missing.
            Assert.Equal(0, new FileInfo(folder.File("SaveData.dat")).Length);
            Assert.Equal("", File.ReadAllText(folder.File("CatData.dat")));
            Assert.Equal("", File.ReadAllText(folder.File("UnlockData.dat")));
            Assert.EndsWith("are now empty.\n", output.ToString());
        }
        else
        {
            Assert.Equal(store, File.ReadAllBytes(folder.File("SaveData.dat")));
            Assert.Equal("772.09\n-2.6\n", File.ReadAllText(folder.File("CatData.dat")));
            Assert.Equal("3\n4.5\n12.5\n0\n", File.ReadAllText(folder.File("UnlockData.dat")));
            // With no answer at all, the prompt's line is ended before the reply.
            Assert.EndsWith(answer == "" ? ": \nNothing was wiped.\n" : "Nothing was wiped.\n", output.ToString());
        }
    }

    [Fact]
    public void After_a_wipe_the_next_launch_starts_over()
    {
        PlayOnce();
        // The game leaves the cat at 772.09, -2.6, which is also where a fresh start puts it.
        // Saving 5, 60 instead, and launching with the cat at 1, 1, makes sure the position
        // checked below can come from neither.
        File.WriteAllText(folder.File("CatData.dat"), "5\n60\n");
        SaveTool.Wipe(folder.Path, true, TextReader.Null, TextWriter.Null, TextWriter.Null);

        using var world = SaveWorld.Launch(folder.Path, new Vector3(1, 1, 0));

        Assert.Equal(new Vector3(772.09f, -2.6f, 0), world.Cat.Position);
        Assert.Equal(0, Unlockdata.getTotalTimeStat());
        Assert.Empty(SaveManager.savedItems);
    }
}
