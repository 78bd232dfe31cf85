using System.Diagnostics;
using System.Text;

namespace Pounce.Desktop.Tests;

/// <summary>Runs the built `pounce` program as a child process, the way a player or a script would.</summary>
internal sealed class PounceProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();

    private PounceProcess(ProcessStartInfo start)
    {
        process = new Process { StartInfo = start };
        // Called on a background thread for each line; null marks the end of the stream. Lines are
        // joined with '\n' on every platform.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.Append(e.Data).Append('\n'); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.Append(e.Data).Append('\n'); };
        process.Start();
        // Both streams are read from the start, because a child that fills an unread pipe blocks
        // and would never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public string Output { get { lock (stdout) return stdout.ToString(); } }

    public string Error { get { lock (stderr) return stderr.ToString(); } }

    /// <param name="program">The folder of the program to run, when not the one built beside the tests.</param>
    public static PounceProcess Start(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, string? program = null)
    {
        program = Path.Combine(program ?? AppContext.BaseDirectory, "pounce.dll");
        Assert.True(File.Exists(program), $"the pounce program is missing at {program}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("POUNCE_DATA_DIR");
        environment?.Invoke(start.Environment);
        return new PounceProcess(start);
    }

    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, string? program = null, int timeoutMs = 60_000)
    {
        using var p = Start(args, environment, program);
        return p.WaitForExit(timeoutMs);
    }

    /// <summary>Waits until the program has written this text (its window is up, say), or written it <paramref name="times"/> times.</summary>
    public void WaitForOutput(string text, int timeoutMs = 20_000, int times = 1)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (Count(Output, text) < times)
        {
            Assert.False(process.HasExited, $"pounce ended before writing '{text}' {times} times:\n{Output}\n{Error}");
            Assert.True(DateTime.UtcNow < deadline, $"pounce did not write '{text}' {times} times within {timeoutMs / 1000} s:\n{Output}\n{Error}");
            Thread.Sleep(50);
        }
    }

    private static int Count(string output, string text)
    {
        var n = 0;
        for (var at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public (int Code, string Out, string Err) WaitForExit(int timeoutMs = 60_000)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            // Assert.Fail throws, so the process tree is killed first; the output so far goes into
            // the message.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"pounce did not finish within {timeoutMs / 1000} s; output so far:\n{Output}\n{Error}");
        }
        // The parameterless wait also drains the redirected streams.
        process.WaitForExit();
        return (process.ExitCode, Output, Error);
    }

    /// <summary>Ends the program at once, as a crash would: SIGKILL, so it saves nothing on the way out.</summary>
    public void Kill()
    {
        try { process.Kill(); }
        catch (InvalidOperationException) { } // it had already ended
    }

    /// <summary>True when the program has ended within a moment.</summary>
    public bool WaitForExitQuickly() => process.WaitForExit(500);

    public void Dispose()
    {
        // Reached with a live process when a test fails midway or never waits for the exit.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
