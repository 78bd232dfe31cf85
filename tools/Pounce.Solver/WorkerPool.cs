/*
 * Spreads trials over child processes and gathers their results. The constructor starts the
 * children, which stay alive between RunAll calls; Dispose ends them. RunAll gives every child its
 * own loop, which takes an index from a shared queue, writes that trial as a JSON line and waits
 * for the reply before taking another.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;

namespace Pounce.Solver;

/// <summary>
/// Worker processes, one per core: the game's records are process-wide, so worlds cannot run side
/// by side in one process. Each worker is this program started again with --worker.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly List<Process> processes = new();

    public WorkerPool(int count, string scene, string? scenesFolder)
    {
        for (var i = 0; i < count; i++)
        {
            var start = Self.Start();
            // Redirection relies on Self.Start having set UseShellExecute to false.
            start.RedirectStandardInput = true;
            start.RedirectStandardOutput = true;
            start.ArgumentList.Add("--worker");
            start.ArgumentList.Add("--scene");
            start.ArgumentList.Add(scene);
            if (scenesFolder != null)
            {
                start.ArgumentList.Add("--scenes");
                start.ArgumentList.Add(scenesFolder);
            }
            processes.Add(Process.Start(start) ?? throw new InvalidOperationException("a worker did not start"));
        }
    }

    public int Count => processes.Count;

    /// <summary>Runs every trial on the workers; results come back in the trials' order.</summary>
    public TrialResult[] RunAll(IReadOnlyList<Trial> trials)
    {
        var results = new TrialResult[trials.Count];
        var queue = Channel.CreateUnbounded<int>();
        for (var i = 0; i < trials.Count; i++) queue.Writer.TryWrite(i);
        // Completing the queue makes WaitToReadAsync return false once it is drained, which ends
        // the loops.
        queue.Writer.Complete();
        var tasks = processes.Select(p => Task.Run(async () =>
        {
            while (await queue.Reader.WaitToReadAsync())
            {
                // Another loop may have taken the index since the wait returned, so losing that
                // race just means waiting again.
                if (!queue.Reader.TryRead(out var i)) continue;
                await p.StandardInput.WriteLineAsync(JsonSerializer.Serialize(trials[i], Json.Options));
                // An unflushed line could leave the worker waiting for input while this loop waits
                // for its answer.
                await p.StandardInput.FlushAsync();
                while (true)
                {
                    var line = await p.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("a worker stopped");
                    if (!line.StartsWith(Json.Marker, StringComparison.Ordinal)) continue;
                    // The reply is matched by turn, not by Id, so RunAll calls must not overlap on
                    // the same pipes.
                    results[i] = JsonSerializer.Deserialize<TrialResult>(line[Json.Marker.Length..], Json.Options)!;
                    break;
                }
            }
        })).ToArray();
        Task.WaitAll(tasks);
        return results;
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            try
            {
                // End of input makes Serve return; a worker still running after five seconds is
                // killed.
                p.StandardInput.Close();
                if (!p.WaitForExit(5000)) p.Kill();
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            p.Dispose();
        }
    }
}
