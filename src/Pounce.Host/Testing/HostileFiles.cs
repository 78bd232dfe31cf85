using System.Diagnostics;

namespace Pounce.Host.Testing;

/// <summary>
/// Files that should never hurt the game, made where one of its files belongs, and a way to
/// measure what reading one cost without a clock: the bytes allocated by the thread that read it.
/// </summary>
public static class HostileFiles
{
    /// <summary>
    /// Puts a hostile file at <paramref name="path"/>: a "fifo" with no writer, a "device link"
    /// (a symbolic link to an endless device), a "folder", or a "sparse 100 MB" file.
    /// </summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                Run("mkfifo", path);
                break;
            case "device link":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "sparse 100 MB":
                using (var f = File.Create(path)) f.SetLength(100L * 1024 * 1024);
                break;
            default:
                throw new ArgumentException($"no hostile file of kind '{kind}'", nameof(kind));
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/> on a thread of its own and returns the bytes that thread
    /// allocated and what it threw. A read that has not come back after a long while (a FIFO that
    /// was opened and waits for a writer) fails the test instead of hanging the run.
    /// </summary>
    public static (long Bytes, Exception? Error) Cost(Action read, int giveUpSeconds = 30)
    {
        long bytes = 0;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            try { read(); }
            catch (Exception e) { error = e; }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        })
        { IsBackground = true, Name = "hostile file read" };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(giveUpSeconds)))
            throw new TimeoutException($"the read did not come back within {giveUpSeconds} s: it hangs");
        return (bytes, error);
    }

    /// <summary>Runs a system tool (mkfifo, mknod, chown, stat) to make or look at such a file, and returns what it printed.</summary>
    public static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"{program} failed: {error.Result}");
        return output;
    }
}
