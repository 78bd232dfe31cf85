using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Threading.Channels;
using Pounce.Host.Scenes;

namespace Pounce.Solver;

/// <summary>
/// One trial: replay <see cref="Route"/> from a fresh start, then make <see cref="Next"/> and
/// report where the cat comes to rest.
/// </summary>
public sealed record Trial(int Id, Drag[] Route, Drag Next);

/// <summary>
/// Where a trial ended. <see cref="On"/> names what the cat rests on; <see cref="Stuck"/> is a cat that,
/// given a long while more, is neither at rest nor standing, nor moving: it can never jump again;
/// <see cref="FallsOut"/> one that is still falling then.
/// </summary>
public sealed record TrialResult(int Id, float X, float Y, bool Rested, bool End, bool RouteHeld, string? Error, bool RestsInEnd = false, bool Held = false,
    string? On = null, bool Stuck = false, bool FallsOut = false);

/// <summary>Runs trials in this process, one fresh world each.</summary>
public static class TrialRunner
{
    public const int JumpFrames = 6 * 60;

    /// <summary>Frames more for a jump that has not come to rest in <see cref="JumpFrames"/>, before it counts as stuck.</summary>
    public const int StuckFrames = 20 * 60;

    /// <summary>
    /// Slower than this (units a second), a cat that has had all that time is stuck where it is
    /// (still, or trembling on something loose), not falling.
    /// </summary>
    public const float FallingSpeed = 1f;

    public static TrialResult Run(ISceneSource scenes, string scene, Trial t)
    {
        try
        {
            using var world = ClimbWorld.Open(scenes, scene);
            var held = world.Settle(ClimbWorld.SettleFrames).Rested;
            foreach (var d in t.Route)
            {
                if (!held) break;
                held = world.Jump(d, JumpFrames).Rested;
            }
            if (!held) return new TrialResult(t.Id, world.CatPosition.X, world.CatPosition.Y, false, false, false, null);
            var landing = world.Jump(t.Next, JumpFrames);
            // A jump still going after its time is not dropped: given a long while more, a cat that
            // neither rests nor stands can never jump again, and that place must be known. (A jump
            // that comes to rest only then still makes no place: routes give each jump its time.)
            // A cat still on the move by then has fallen out of the tower.
            if (!landing.Rested && world.RunOn(StuckFrames) is { Rested: false } later && !world.IsGrounded)
                return new TrialResult(t.Id, later.Position.X, later.Position.Y, false, landing.ReachedEnd || later.ReachedEnd, true, null,
                    On: world.StandingOn(), Stuck: world.Speed < FallingSpeed, FallsOut: world.Speed >= FallingSpeed);
            return new TrialResult(t.Id, landing.Position.X, landing.Position.Y, landing.Rested, landing.ReachedEnd, true, null, world.InEnd(landing.Position), landing.Held,
                landing.Rested ? world.StandingOn() : null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new TrialResult(t.Id, 0, 0, false, false, false, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The worker side: one trial a line on standard input, one result a line on standard output.</summary>
    public static int Serve(ISceneSource scenes, string scene, TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var trial = JsonSerializer.Deserialize<Trial>(line, Json.Options)!;
            var result = Run(scenes, scene, trial);
            output.WriteLine(Json.Marker + JsonSerializer.Serialize(result, Json.Options));
            output.Flush();
        }
        return 0;
    }
}

/// <summary>This program started again as a child process (the same whoever hosts this process: a test, or the program itself).</summary>
internal static class Self
{
    public static ProcessStartInfo Start()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(typeof(Self).Assembly.Location);
        return start;
    }
}

internal static class Json
{
    /// <summary>Starts every protocol line, so anything else a worker prints is passed over.</summary>
    public const string Marker = "@trial ";

    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
}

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
        queue.Writer.Complete();
        var tasks = processes.Select(p => Task.Run(async () =>
        {
            while (await queue.Reader.WaitToReadAsync())
            {
                if (!queue.Reader.TryRead(out var i)) continue;
                await p.StandardInput.WriteLineAsync(JsonSerializer.Serialize(trials[i], Json.Options));
                await p.StandardInput.FlushAsync();
                while (true)
                {
                    var line = await p.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("a worker stopped");
                    if (!line.StartsWith(Json.Marker, StringComparison.Ordinal)) continue;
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
