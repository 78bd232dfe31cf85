/*
 * Drives the command line mostly in-process: tests hand Cli.Run an argument array with string
 * writers for output and error, then check the exit code, the text and the files on disk. The wipe
 * with a closed input instead starts the built pounce.dll as a child process, because it needs a
 * standard input that is really closed. Every test works in its own TempFolder, and runs that take
 * a data folder are pointed into it with --data-dir.
 */
namespace Pounce.Desktop.Tests;

// The kept settings set process-wide switches (the assists, reduced flashing) as a run starts.
[Collection("kept settings")]
public class CliTests
{
    /// <summary>
    /// Each row pairs arguments with a fragment the error must contain. The temporary folder does
    /// not exist yet when these rows are built, so {dir} stands in for it and the test replaces it
    /// on both sides. The size 10x10 has the right shape but must be refused with the same message
    /// as 540by960.
    /// </summary>
    public static TheoryData<string[], string> BadRuns => new()
    {
        { ["--bogus"], "--bogus" },
        { ["--headless", "--frames", "many"], "--frames must be a whole number, not 'many'" },
        { ["--headless", "--frames", "1.5"], "--frames must be a whole number, not '1.5'" },
        { ["--headless", "--seed", "x"], "--seed must be a whole number, not 'x'" },
        { ["--headless", "--frame-time", "fast"], "--frame-time must be a number of seconds, not 'fast'" },
        { ["--headless", "--input", "{dir}"], "--input {dir} is a folder, not a file" },
        { ["--headless", "--dump", "{dir}"], "--dump {dir} is a folder, not a file" },
        { ["--headless", "--frames", "0"], "--frames must be 1 or more" },
        { ["--headless", "--size", "540by960"], "--size must look like 540x960" },
        { ["--headless", "--size", "10x10"], "--size must look like 540x960" },
        { ["--headless", "--frame-time", "0"], "--frame-time" },
        { ["--headless", "--screenshot", "end.png"], "--screenshot needs a window" },
        { ["--headless", "--input", "{dir}/missing.jsonl"], "missing.jsonl: no such file" },
        { ["--headless", "--input", "{dir}/bad.jsonl"], "bad.jsonl, line 2: not valid JSON" },
        { ["--headless", "--input", "{dir}/noframe.jsonl"], "noframe.jsonl, line 1: \"frame\" must be a whole number" },
        { ["--headless", "--scene", "Nowhere"], "there is no scene named 'Nowhere'" },
        { ["save"], "pounce save show" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void Bad_arguments_and_files_give_one_clear_line_and_a_usage_exit_code(string[] args, string expected)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("bad.jsonl"), "{\"frame\": 1, \"press\": [1, 2]}\n{\"frame\": 2, \"move\": [1, 2\n");
        File.WriteAllText(temp.File("noframe.jsonl"), "{\"press\": [1, 2]}\n");
        // The data folder goes on the end of every row, the bare save command included, so each
        // run is pointed into the temporary folder.
        var full = args.Select(a => a.Replace("{dir}", temp.Path)).Concat(["--data-dir", temp.File("data")]).ToArray();
        expected = expected.Replace("{dir}", temp.Path);
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Cli.Run(full, output, error, TextReader.Null);

        Assert.Equal(Cli.ExitUsage, code);
        var message = error.ToString().Trim();
        // Trim drops the final line break, so a one-line message splits into exactly one piece and
        // any second line fails here.
        Assert.Single(message.Split('\n'));
        Assert.StartsWith("pounce: ", message);
        Assert.Contains(expected, message);
        // A stack trace line starts with this text and a .NET exception type usually with
        // "System.", so the two checks catch an exception printed in place of a message.
        Assert.DoesNotContain("   at ", message);
        Assert.DoesNotContain("System.", message);
    }

    [Fact]
    public async Task A_wipe_with_its_input_closed_wipes_nothing_and_fails()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("CatData.dat"), "5\n6\n");
        var program = Path.Combine(AppContext.BaseDirectory, "pounce.dll");
        // The dotnet that runs the tests is preferred. If the variable is unset, empty or names no
        // existing file, dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        // For sh -c, the first argument after the command text becomes $0 and the rest $@, so
        // dotnet is the command and pounce.dll its first argument. Through exec the program
        // replaces the shell, which makes the exit code read below the program's own.
        var start = new System.Diagnostics.ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The shell closes the program's standard input before it starts.
        foreach (var a in new[] { "-c", "exec \"$0\" \"$@\" <&-", dotnet, program, "save", "wipe", "--data-dir", temp.Path }) start.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(start)!;
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Reading starts before the wait, so a full output pipe cannot hold the child up.
        var output = child.StandardOutput.ReadToEndAsync(patience.Token);
        try
        {
            await child.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            // A child still waiting after 30 seconds is killed with its descendants, so a failed
            // test leaves no process behind.
            child.Kill(entireProcessTree: true);
            Assert.Fail("the wipe waited for an answer on a closed input");
        }

        Assert.Equal(1, child.ExitCode);
        Assert.EndsWith("Nothing was wiped.\n", await output);
        Assert.Equal("5\n6\n", File.ReadAllText(temp.File("CatData.dat")));
    }

    [Fact]
    public void Save_commands_reach_the_save_tool_with_the_chosen_data_folder()
    {
        using var temp = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();

        var show = Cli.Run(["save", "show", "--data-dir", temp.Path], output, error, TextReader.Null);
        var wipe = Cli.Run(["save", "wipe", "--yes", "--data-dir", temp.Path], output, error, TextReader.Null);

        // The expected codes come from calling the save tool directly on the same folder, so this
        // checks the routing and not particular numbers. The true passed to Wipe matches --yes.
        Assert.Equal(SaveManagement.SaveTool.Show(temp.Path, TextWriter.Null, TextWriter.Null), show);
        Assert.Equal(SaveManagement.SaveTool.Wipe(temp.Path, true, TextReader.Null, TextWriter.Null, TextWriter.Null), wipe);
        Assert.DoesNotContain("see 'pounce --help'", error.ToString());
    }

    [Fact]
    public void Scene_format_lays_files_out_checks_without_writing_and_leaves_what_it_cannot_read()
    {
        using var temp = new TempFolder();
        const string untidy = "{ \"objects\": [ {\"name\": \"A\", \"components\": [{\"type\": \"Body\"}]} ] }";
        File.WriteAllText(temp.File("a.json"), untidy);
        File.WriteAllText(temp.File("bad.json"), "{ \"objects\": [");
        var (output, error) = (new StringWriter(), new StringWriter());

        // With --check an untidy file is a failure, and the next assertion proves its text was
        // left as it was.
        Assert.Equal(Cli.ExitFailure, Cli.Run(["scene", "format", "--check", temp.File("a.json")], output, error, TextReader.Null));
        Assert.Equal(untidy, File.ReadAllText(temp.File("a.json")));
        Assert.Contains("is not laid out", error.ToString());

        // One readable, one cut-off and one absent file in a single call: the call fails as a
        // whole, yet the first is still laid out, and both others are reported, so the run goes on
        // past bad.json.
        Assert.Equal(Cli.ExitFailure, Cli.Run(["scene", "format", temp.File("a.json"), temp.File("bad.json"), temp.File("none.json")], output, error, TextReader.Null));
        Assert.Equal(Pounce.Host.Scenes.SceneFormatter.Format(untidy), File.ReadAllText(temp.File("a.json")));
        Assert.Equal("{ \"objects\": [", File.ReadAllText(temp.File("bad.json")));
        Assert.Contains("bad.json: not a scene file", error.ToString());
        Assert.Contains("none.json: cannot be read", error.ToString());
        // The file just formatted must now pass the check, so the formatter's own output counts as
        // laid out.
        Assert.Equal(Cli.ExitOk, Cli.Run(["scene", "format", "--check", temp.File("a.json")], output, error, TextReader.Null));
    }
}
