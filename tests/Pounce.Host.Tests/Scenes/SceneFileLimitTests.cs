/*
 * Builds a throwaway content folder on disk, puts something other than a plain small text file
 * where a scene, build list or text file should be, and compares the whole text of the
 * SceneFileException with what is expected. The two theories that also weigh the refusal load a
 * good scene twice through NormalCost, then load the bad one once under HostileFiles.Cost and
 * compare the bytes allocated. Files and links have to be in place before the load that reads
 * them. The last test is the counterpart: links that stay inside the folder still work.
 */
using System.Text;
using Pounce.Host.Content;
using Pounce.Host.Scenes;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests;

/// <summary>
/// Scene files and the text files they name, where something else stands: each is refused at
/// once with one message that says where, and costs less than a normal load of the same scene
/// (bytes allocated by the loading thread, which for a read is at least the bytes read).
/// </summary>
public sealed class SceneFileLimitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case starts with two empty folders. They
    /// are siblings under the temp directory, so a link from one to the other leaves the content
    /// folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pounce-limits-").FullName;
    private readonly string elsewhere = Directory.CreateTempSubdirectory("pounce-elsewhere-").FullName;

    public void Dispose()
    {
        // A linked directory is removed as a link, without going into its target, so this leaves
        // the contents of elsewhere for the next call.
        Directory.Delete(folder, recursive: true);
        Directory.Delete(elsewhere, recursive: true);
    }

    /// <summary>
    /// Scenes name this component by its type name, which is found because Source hands over this
    /// assembly. The JSON key "Files" fills the field of that name.
    /// </summary>
    public sealed class Talker : Component
    {
        public TextFile[] Files = Array.Empty<TextFile>();
    }

    // A scene of some size, so a normal load is a fair measure: a few hundred objects with text values.
    private static string Normal(string extra = "") =>
        "{\n  \"objects\": [\n" + string.Join(",\n", Enumerable.Range(0, 300).Select(k => $$"""    { "name": "Ledge {{k}}", "tag": "Ground", "position": [{{k}}, 1] }""")) + extra + "\n  ]\n}\n";

    private string At(string name) => Path.Combine(folder, name);

    private JsonSceneSource Source(params string[] names)
    {
        // Names go into the JSON unescaped, so they must hold no quote or backslash.
        File.WriteAllText(At("build.json"), "[" + string.Join(",", names.Select(n => $"\"{n}\"")) + "]");
        return new JsonSceneSource(folder, typeof(SceneFileLimitTests).Assembly);
    }

    /// <summary>What loading the scene allocated, after a first load of it has warmed everything up.</summary>
    private static long NormalCost(GameHost host, string name)
    {
        // Without this unmeasured load, one-off start-up allocations would swell the baseline and
        // let an expensive refusal pass.
        host.Scenes.LoadNow(name);
        var (bytes, error) = HostileFiles.Cost(() => host.Scenes.LoadNow(name));
        // Cost hands an exception back instead of throwing it, so a failed load must be ruled out
        // here or its cost would become the baseline.
        Assert.Null(error);
        return bytes;
    }

    /// <summary>
    /// Except in the UTF-8 row, kind is passed on as the name HostileFiles.Make knows. The sizes
    /// are 100 × 1024 × 1024 = 104857600 against a limit of 16 × 1024 × 1024 = 16777216.
    /// </summary>
    [Theory]
    [InlineData("fifo", ": cannot be read (it is a FIFO, not a file)")]
    [InlineData("device link", ": cannot be read (it is a device, not a file)")]
    [InlineData("folder", ": cannot be read (it is a folder, not a file)")]
    [InlineData("sparse 100 MB", ": cannot be read (it is 104857600 bytes, more than the 16777216 it may be)")]
    [InlineData("bad UTF-8 on line 3", ", line 3: not UTF-8 text (save the file as UTF-8)")]
    public void A_scene_file_that_is_no_file_too_big_or_not_text_is_refused_with_its_name_for_less_than_a_normal_load(string kind, string message)
    {
        File.WriteAllText(At("Good.json"), Normal());
        if (kind == "bad UTF-8 on line 3")
        {
            // The bad byte sits inside a text value, which the parser alone would only find when it is read.
            var text = Encoding.UTF8.GetBytes(Normal());
            text[Encoding.UTF8.GetBytes(Normal()).AsSpan().IndexOf("Ledge 0\""u8) + 5] = 0xC3;
            File.WriteAllBytes(At("Bad.json"), text);
        }
        else HostileFiles.Make(kind, At("Bad.json"));
        using var host = TestHost.Create(Source("Good", "Bad"));
        var normal = NormalCost(host, "Good");

        // Bad is loaded only this once, so whatever its refusal costs the first time is counted
        // too.
        var (bytes, error) = HostileFiles.Cost(() => host.Scenes.LoadNow("Bad"));

        Assert.Equal(At("Bad.json") + message, Assert.IsType<SceneFileException>(error).Message);
        Assert.True(bytes < normal, $"refusing it took {bytes} bytes, a normal load {normal}");
    }

    [Fact]
    public void A_build_list_that_is_not_text_says_which_line()
    {
        File.WriteAllBytes(At("build.json"), [.. "[\n\"A\",\n\""u8, 0xFF, .. "\"]"u8]);
        var e = Assert.Throws<SceneFileException>(() => new JsonSceneSource(folder).BuildList);
        Assert.Equal($"{At("build.json")}, line 3: not UTF-8 text (save the file as UTF-8)", e.Message);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {elsewhere} stands for the temp path and is
    /// replaced in the assertion.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "an absolute path: a scene names its text files by their path from the scene file, inside the content folder")]
    [InlineData("../../../../../../../../etc/passwd", "which lies outside the content folder")]
    [InlineData("lines/../../../secret.txt", "which lies outside the content folder")]
    [InlineData("lines/out.txt", "which is a link to {elsewhere}/secret.txt, outside the content folder")]
    [InlineData("lines/climb.txt", "which is a link to {elsewhere}/secret.txt, outside the content folder")] // a link that climbs out by ".."
    [InlineData("linked/secret.txt", "which is a link to {elsewhere}/secret.txt, outside the content folder")]
    [InlineData("lines/zero.txt", "which is a link to /dev/urandom, outside the content folder")]
    [InlineData("lines/fifo.txt", "which cannot be read (it is a FIFO, not a file)")]
    [InlineData("lines/big.txt", "which cannot be read (it is 104857600 bytes, more than the 8192 it may be)")]
    [InlineData("lines/over.txt", "which cannot be read (it is 8193 bytes, more than the 8192 it may be)")]
    [InlineData("lines/folder.txt", "which cannot be read (it is a folder, not a file)")]
    [InlineData("lines/bad.txt", "which cannot be read (line 2 is not UTF-8 text)")]
    [InlineData("lines/missing.txt", "which cannot be read (no such file)")]
    public void A_text_file_a_scene_names_is_read_only_from_inside_the_content_folder_and_only_if_it_is_a_small_text_file(string path, string why)
    {
        var lines = Directory.CreateDirectory(At("lines")).FullName;
        File.WriteAllText(Path.Combine(lines, "ok.txt"), "Hello.\nIt is a long way up.");
        File.WriteAllText(Path.Combine(elsewhere, "secret.txt"), "root:x:0:0");
        File.CreateSymbolicLink(Path.Combine(lines, "out.txt"), Path.Combine(elsewhere, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(lines, "climb.txt"), Path.GetRelativePath(lines, Path.Combine(elsewhere, "secret.txt")));
        // Here the directory is the link and secret.txt an ordinary file, so looking for a link
        // only at the last step of the path would miss it.
        Directory.CreateSymbolicLink(At("linked"), elsewhere);
        HostileFiles.Make("device link", Path.Combine(lines, "zero.txt"));
        HostileFiles.Make("fifo", Path.Combine(lines, "fifo.txt"));
        HostileFiles.Make("sparse 100 MB", Path.Combine(lines, "big.txt"));
        HostileFiles.Make("folder", Path.Combine(lines, "folder.txt"));
        File.WriteAllText(Path.Combine(lines, "over.txt"), new string('a', TextFile.MaxBytes + 1));
        File.WriteAllBytes(Path.Combine(lines, "bad.txt"), [.. "Hello.\nIt is "u8, 0xE2, 0x28, .. " long.\n"u8]);
        string Talk(string file) => Normal(",\n    { \"name\": \"Talker\", \"components\": [ { \"type\": \"Talker\",\n      \"Files\": [\"lines/ok.txt\", \"" + file + "\"] } ] }");
        File.WriteAllText(At("Good.json"), Talk("lines/ok.txt"));
        File.WriteAllText(At("Bad.json"), Talk(path));
        using var host = TestHost.Create(Source("Good", "Bad"));
        var normal = NormalCost(host, "Good");
        // Shows that the baseline load really read the text files, so the comparison below
        // includes that work.
        Assert.Equal("It is a long way up.", host.Objects.FindByName("Talker")!.GetComponent<Talker>()!.Files[1].Text.Split('\n')[1]);

        var (bytes, error) = HostileFiles.Cost(() => host.Scenes.LoadNow("Bad"));

        var message = Assert.IsType<SceneFileException>(error).Message;
        Assert.Equal($"{At("Bad.json")}, line 304: object 'Talker', component 0 (Talker), 'Files': item 1: names the text file {path}, {why.Replace("{elsewhere}", elsewhere)}", message);
        Assert.True(bytes < normal, $"refusing it took {bytes} bytes, a normal load {normal}");
    }

    [Fact]
    public void A_link_that_stays_inside_the_content_folder_is_followed()
    {
        var lines = Directory.CreateDirectory(At("lines")).FullName;
        File.WriteAllText(Path.Combine(lines, "real.txt"), "Mew.");
        File.CreateSymbolicLink(Path.Combine(lines, "alias.txt"), "real.txt");
        // "again/../lines/real.txt" ends at lines/real.txt whether ".." is taken out of the text
        // first or after following the link, as both directories sit directly in the content
        // folder.
        Directory.CreateSymbolicLink(At("again"), "lines");
        File.WriteAllText(At("Talk.json"), """{ "objects": [ { "name": "Talker", "components": [ { "type": "Talker", "Files": ["lines/alias.txt", "again/../lines/real.txt"] } ] } ] }""");
        using var host = TestHost.Create(Source("Talk"));
        host.Scenes.LoadNow("Talk");
        var files = host.Objects.FindByName("Talker")!.GetComponent<Talker>()!.Files;
        // The name comes from the path the scene wrote, so the link gives "alias" although the
        // text is that of real.txt.
        Assert.Equal(new[] { ("alias", "Mew."), ("real", "Mew.") }, files.Select(f => (f.Name, f.Text)));
    }
}
