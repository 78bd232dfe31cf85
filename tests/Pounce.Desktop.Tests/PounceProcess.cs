using System.Diagnostics;

namespace Pounce.Desktop.Tests;

/// <summary>Runs the built `pounce` program as a child process, the way a player or a script would.</summary>
internal sealed class PounceProcess : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stdout;
    private readonly Task<string> stderr;

    private PounceProcess(Process process)
    {
        this.process = process;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => process.Id;

    public static PounceProcess Start(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "pounce.dll");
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
        return new PounceProcess(Process.Start(start)!);
    }

    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        using var p = Start(args, environment);
        return p.WaitForExit();
    }

    public (int Code, string Out, string Err) WaitForExit(int timeoutMs = 60_000)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"pounce did not finish within {timeoutMs / 1000} s; output so far:\n{stdout.Result}\n{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>True when the program has ended within a moment.</summary>
    public bool WaitForExitQuickly() => process.WaitForExit(500);

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
