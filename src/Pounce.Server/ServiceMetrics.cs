/*
 * Counts what this process does and writes the counts out as text for a scraper. Request handlers
 * and verification code call the small recording methods, possibly at the same moment, and Text
 * reads the totals when asked. The shared fields are therefore touched only through Interlocked,
 * without a lock.
 */
using System.Globalization;
using System.Text;

namespace Pounce.Server;

/// <summary>This process's counts since it started, shown at /metrics in the Prometheus text format (the queue depth is the database's).</summary>
internal sealed class ServiceMetrics
{
    /// <summary>
    /// All are long so that Interlocked can update them by reference. They only grow and start
    /// again from zero with the process; verifyTicks sums durations in ticks of 100 ns.
    /// </summary>
    private long events, eventRetries, submissions, duplicates, refused, verifications, ranked, rejected, workerFailures, verifyTicks;

    /// <summary>
    /// The conditional picks a reference to one field, so a call raises exactly one of the two
    /// counters.
    /// </summary>
    public void Submitted(bool fresh) => Interlocked.Increment(ref fresh ? ref submissions : ref duplicates);

    public void Refused() => Interlocked.Increment(ref refused);

    public void EventsReceived(int fresh, int again)
    {
        Interlocked.Add(ref events, fresh);
        Interlocked.Add(ref eventRetries, again);
    }

    /// <summary>
    /// Each call adds to the total and to one of ranked or rejected, so the two sum to the total
    /// once no call is in progress.
    /// </summary>
    public void Verified(bool wasRanked, TimeSpan took)
    {
        Interlocked.Increment(ref verifications);
        Interlocked.Increment(ref wasRanked ? ref ranked : ref rejected);
        Interlocked.Add(ref verifyTicks, took.Ticks);
    }

    public void WorkerFailed() => Interlocked.Increment(ref workerFailures);

    /// <summary>
    /// The counters are read one after another, not as a snapshot, so a scrape during an update can
    /// show totals that are briefly one apart. The queue depth is passed in because it is not
    /// counted here.
    /// </summary>
    public string Text(long queueDepth)
    {
        var s = new StringBuilder();
        void Line(string name, string type, string help, double value)
        {
            s.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n');
            s.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
            // The invariant culture keeps the decimal point a point, which the format requires,
            // whatever the machine's locale.
            s.Append(name).Append(' ').Append(value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }
        Line("pounce_submissions_total", "counter", "Climbs accepted into the queue.", Interlocked.Read(ref submissions));
        Line("pounce_submission_retries_total", "counter", "Submissions that repeated an earlier idempotency key.", Interlocked.Read(ref duplicates));
        Line("pounce_submissions_refused_total", "counter", "Submissions refused before queueing (bad replay, bounds).", Interlocked.Read(ref refused));
        Line("pounce_verifications_total", "counter", "Climbs verified by re-simulation.", Interlocked.Read(ref verifications));
        Line("pounce_ranked_total", "counter", "Verified climbs that were ranked.", Interlocked.Read(ref ranked));
        Line("pounce_rejections_total", "counter", "Verified climbs that were rejected.", Interlocked.Read(ref rejected));
        Line("pounce_worker_failures_total", "counter", "Worker processes that crashed or answered nothing readable.", Interlocked.Read(ref workerFailures));
        // Ticks are converted only here, so the sum stays in whole numbers: 15,000,000 ticks are
        // written as 1.5.
        Line("pounce_verification_seconds_sum", "counter", "Wall seconds spent verifying.", TimeSpan.FromTicks(Interlocked.Read(ref verifyTicks)).TotalSeconds);
        Line("pounce_events_total", "counter", "Analytics events kept.", Interlocked.Read(ref events));
        Line("pounce_event_retries_total", "counter", "Analytics events sent again that were already kept.", Interlocked.Read(ref eventRetries));
        Line("pounce_queue_depth", "gauge", "Climbs queued or being verified, all processes.", queueDepth);
        return s.ToString();
    }
}
