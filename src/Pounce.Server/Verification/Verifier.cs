using System.Diagnostics;
using Pounce.Server.Climbs;

namespace Pounce.Server.Verification;

/// <summary>
/// The verification loop of this process: as many slots as there are workers, each taking the
/// next queued climb, running the game on it in its own long-lived worker process while renewing the lease, and
/// writing the verdict. A worker that fails puts the climb back for another try, up to a bound;
/// nothing a worker does ends the loop.
/// </summary>
internal sealed class Verifier(ClimbStore climbs, ServerOptions options, ServiceMetrics metrics, ILogger<Verifier> log) : BackgroundService
{
    private readonly VerifyOptions verify = options.Verify;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (verify.Workers <= 0)
        {
            log.LogInformation("Verifier off in this process (no workers)");
            return;
        }
        var scratch = Directory.CreateTempSubdirectory("pounce-verify-").FullName;
        log.LogInformation("Verifier on: {Workers} workers running {Game}", verify.Workers, verify.Game);
        try
        {
            // One game process per slot, kept from climb to climb.
            var workers = Enumerable.Range(0, verify.Workers).Select(_ => new GameWorker(verify, scratch)).ToArray();
            try { await Task.WhenAll(workers.Select((worker, slot) => Slot(slot, worker, stop))); }
            finally
            {
                foreach (var worker in workers) worker.Dispose();
            }
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
    }

    private async Task Slot(int slot, GameWorker worker, CancellationToken stop)
    {
        var lease = TimeSpan.FromSeconds(verify.LeaseSeconds);
        var idle = TimeSpan.FromSeconds(verify.PollSeconds);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var climb = await climbs.Take(lease, stop);
                if (climb == null)
                {
                    await Task.Delay(idle, stop);
                    continue;
                }
                await Verify(slot, worker, climb, lease, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                // The database went away, say: the climb's lease runs out and it is taken again later.
                log.LogWarning(e, "Verifier slot {Slot} failed; going on after a pause", slot);
                try { await Task.Delay(idle * 4, stop); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private async Task Verify(int slot, GameWorker worker, QueuedClimb climb, TimeSpan lease, CancellationToken stop)
    {
        if (climb.Attempts > verify.MaxAttempts)
        {
            var verdict = ClimbVerdict.Reject($"the service could not check this replay (its checker failed {verify.MaxAttempts} times); submit it again later");
            if (await climbs.Finish(climb, verdict, options.Instance, stop)) metrics.Verified(false, TimeSpan.Zero);
            log.LogWarning("Climb {Climb} rejected after {Attempts} failed checks", climb.Id, climb.Attempts - 1);
            return;
        }
        var clock = Stopwatch.StartNew();
        using var beat = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var heartbeat = Heartbeat(climb, lease, beat.Token);
        WorkerOutcome outcome;
        try { outcome = await worker.Run(climb, stop); }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The service is stopping: hand the climb back now rather than when its lease runs out.
            try { await climbs.Release(climb, CancellationToken.None); }
            catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException) { }
            throw;
        }
        finally
        {
            await beat.CancelAsync();
            await heartbeat;
        }
        var took = clock.Elapsed;
        if (outcome.Verdict is { } v)
        {
            if (await climbs.Finish(climb, v, options.Instance, stop))
            {
                metrics.Verified(v.Ranked, took);
                log.LogInformation("Climb {Climb} {State} in {Seconds:0.000} s by slot {Slot}{Reason}", climb.Id, v.Ranked ? "ranked" : "rejected", took.TotalSeconds, slot, v.Reason is null ? "" : ": " + v.Reason);
            }
            else log.LogWarning("Climb {Climb} was taken by another verifier after this one's lease ran out; its verdict is dropped", climb.Id);
            return;
        }
        metrics.WorkerFailed();
        log.LogWarning("Worker failed on climb {Climb} (attempt {Attempt}): {Failure}", climb.Id, climb.Attempts, outcome.Failure);
        await climbs.Release(climb, stop);
    }

    private async Task Heartbeat(QueuedClimb climb, TimeSpan lease, CancellationToken stop)
    {
        try
        {
            while (true)
            {
                await Task.Delay(lease / 3, stop);
                if (!await climbs.Heartbeat(climb, lease, stop)) return;
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { log.LogWarning(e, "Heartbeat for climb {Climb} failed", climb.Id); }
    }
}
