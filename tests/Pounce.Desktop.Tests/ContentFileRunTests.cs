/*
 * Starts the built program headless through PounceProcess on files prepared in a temporary folder,
 * then checks the exit code and standard error. A scene that cannot be used ends the run with code
 * 2, and the whole error text is compared, so one extra line fails the test. A damaged sound
 * project must instead let the run finish with code 0 and leave one error line. That test changes
 * shipped content, so it runs a copy built by CopyOfProgram and CopyFolder.
 */
using System.Text;
using Pounce.Host.Testing;

namespace Pounce.Desktop.Tests;

/// <summary>
/// Broken or hostile content files met by the real program: a scene that is no UTF-8 text, a
/// FIFO or a device where a scene file belongs, a scene naming a text file outside the content
/// folder, and a damaged sound project. Each ends in one clear message, never a hang or a crash.
/// </summary>
public class ContentFileRunTests
{
    [Fact]
    public void A_scene_that_is_not_utf8_text_is_a_scene_mistake_with_its_line()
    {
        using var temp = new TempFolder();
        var scene = temp.File("Broken.json");
        File.WriteAllBytes(scene, [.. "{\n  \"objects\": [\n    { \"name\": \"Ledge\" },\n    { \"name\": \"Caf"u8, 0xE9, .. "\" }\n  ]\n}\n"u8]);

        var (code, _, error) = PounceProcess.Run(["--headless", "--scene", scene, "--frames", "5", "--data-dir", temp.File("data")]);

        Assert.True(code == 2, $"exit {code}: {error}");
        Assert.Equal($"pounce: {scene}, line 4: not UTF-8 text (save the file as UTF-8)\n", error);
    }

    [Theory]
    [InlineData("fifo", "it is a FIFO, not a file")]
    [InlineData("device link", "it is a device, not a file")]
    [InlineData("folder", "it is a folder, not a file")]
    public void A_scene_file_that_is_no_regular_file_is_refused_at_once(string kind, string reason)
    {
        using var temp = new TempFolder();
        var scene = temp.File("Level.json");
        // The path keeps its .json name for each kind, so the refusal has to come from what the
        // file is.
        HostileFiles.Make(kind, scene);

        // Opening a FIFO that nobody writes to blocks, and a device may never reach an end, so the
        // time limit turns a hang into a failure.
        var (code, _, error) = PounceProcess.Run(["--headless", "--scene", scene, "--frames", "5", "--data-dir", temp.File("data")], timeoutMs: 30_000);

        Assert.True(code == 2, $"exit {code}: {error}");
        Assert.Equal($"pounce: {scene}: cannot be read ({reason})\n", error);
    }

    /// <summary>
    /// Three ways out of the content folder: an absolute path, a climb through parent folders, and
    /// a path that stays inside by name but is a link leading out. The last is caught only if links
    /// are followed before the check.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "an absolute path: a scene names its text files by their path from the scene file, inside the content folder")]
    [InlineData("../../../../../../../../etc/shadow", "which lies outside the content folder")]
    [InlineData("talk/zero.txt", "which is a link to /dev/urandom, outside the content folder")]
    public void A_scene_cannot_make_the_game_read_a_file_outside_its_content(string textFile, string why)
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.File("talk"));
        HostileFiles.Make("device link", temp.File("talk/zero.txt"));
        var scene = temp.File("Talk.json");
        // With two dollar signs only the doubled braces are filled in, and single ones stay JSON.
        // The component sits on the third line of the text, which is the line the message must
        // name.
        File.WriteAllText(scene, $$"""
            { "objects": [
              { "name": "Talker", "components": [
                { "type": "NPCZone", "textFiles": ["{{textFile}}"] } ] } ] }
            """);

        var (code, _, error) = PounceProcess.Run(["--headless", "--scene", scene, "--frames", "5", "--data-dir", temp.File("data")]);

        Assert.True(code == 2, $"exit {code}: {error}");
        Assert.Equal($"pounce: {scene}, line 3: object 'Talker', component 0 (NPCZone), 'textFiles': item 0: names the text file {textFile}, {why}\n", error);
    }

    [Theory]
    [InlineData("a duplicate event", 5, "\"path\" names event:/SFX/SFX_Cat_Jump, which is in the project twice")]
    [InlineData("a wrong type", 4, "event event:/SFX/SFX_Cat_Jump, \"clips\" holds a number where a name belongs")]
    [InlineData("a cut-off end", 9, "not valid JSON")]
    public void A_damaged_sound_project_is_named_with_its_line_and_the_game_plays_on_silent(string damage, int line, string words)
    {
        using var temp = new TempFolder();
        var program = CopyOfProgram(temp.File("program"));
        var project = Path.Combine(program, "content", "sound", "Pounce.sound.json");
        var text = File.ReadAllText(project);
        // The jump's event, as the project has it on its line of its own.
        var jump = text.Split('\n').Select(l => l.Trim().TrimEnd(',')).Single(l => l.StartsWith("""{"path": "event:/SFX/SFX_Cat_Jump", """, StringComparison.Ordinal));
        // Guards the wrong-type case: without this exact text the replacement would change nothing
        // and the project would stay undamaged.
        Assert.Contains("[\"jump\"]", jump);
        File.WriteAllText(project, damage switch
        {
            "a duplicate event" => text.Replace(jump, jump + ",\n    " + jump),
            "a wrong type" => text.Replace(jump, jump.Replace("[\"jump\"]", "[7]")),
            _ => text[..text.IndexOf("\"event:/SFX/SFX_Rain\"", StringComparison.Ordinal)],
        });

        var (code, _, error) = PounceProcess.Run(["--headless", "--frames", "120", "--data-dir", temp.File("data")], program: program);

        Assert.True(code == 0, $"exit {code}: {error}");
        var expected = $"error: no sound: {project}, line {line}: ";
        // Exactly one error line may mention sound, so a fault repeated for each sound played
        // would fail, and the log is held to the same count below.
        var only = Assert.Single(error.Split('\n'), l => l.Contains("sound", StringComparison.Ordinal));
        Assert.StartsWith(expected, only);
        Assert.Contains(words, only);
        Assert.Single(File.ReadAllLines(temp.File("data/pounce.log")), l => l.Contains(expected, StringComparison.Ordinal));
        Assert.DoesNotContain("unexpected", error);
    }

    /// <summary>
    /// The program in a folder of its own whose content can be changed: the content is copied,
    /// everything else is linked to the built program.
    /// </summary>
    private static string CopyOfProgram(string folder)
    {
        var built = AppContext.BaseDirectory;
        Directory.CreateDirectory(folder);
        // Only the content folder is copied in depth. Other folders become links and top-level
        // files are copied, so a test must not write into a linked folder: that would change the
        // built program.
        foreach (var entry in Directory.EnumerateFileSystemEntries(built))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(folder, name);
            if (name == "content") CopyFolder(entry, target);
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.Copy(entry, target);
        }
        return folder;
    }

    /// <summary>
    /// Copies files first, then calls itself for each subfolder. File.Copy does not overwrite here,
    /// so the target must not already hold files of the same names.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var sub in Directory.EnumerateDirectories(from)) CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
