using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;

namespace Pounce.Bench;

/// <summary>
/// <c>service</c>: the online leaderboard under load and under faults, all on the loopback. A
/// throw-away PostgreSQL cluster and the service as a real process; players register and submit
/// the par route's real replay (recorded once, headless, by the game built beside the bench),
/// some with a claim that is not the replay's (to be rejected), some sent twice under one key.
/// First a burst, for the figures: accepted submissions per second, verifications per second per
/// core, and the latencies. Then a second, paced load during which the service is killed
/// (SIGKILL) and started again, and PostgreSQL crashed (immediate stop) and started again.
/// At the end every accepted climb must be there, verified once with the right verdict, each
/// player on each board once, and nothing left in the queue; otherwise the bench fails.
/// </summary>
internal static class ServiceBench
{
    private const int DefaultPlayers = 8;
    private const int DefaultSeconds = 20;
    private const int DefaultClimbs = 20;
    private const int MaxPlayers = 100; // one page of a board shows them all
    private static readonly TimeSpan DrainPatience = TimeSpan.FromSeconds(180);
    private static readonly TimeSpan RetryPatience = TimeSpan.FromSeconds(90);
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        if (!Options(args, out var players, out var seconds, out var climbs)) return 2;
        var here = AppContext.BaseDirectory;
        foreach (var needed in new[] { "Pounce.Server.dll", "pounce.dll", "par-route.jsonl" })
        {
            if (File.Exists(Path.Combine(here, needed))) continue;
            Console.Error.WriteLine($"service needs {needed} beside the benchmark (dotnet build the bench first)");
            return 2;
        }
        using var cluster = ServiceBenchCluster.Create(out var missing);
        if (cluster == null)
        {
            Console.Error.WriteLine(missing);
            return 2;
        }
        var folder = Directory.CreateTempSubdirectory("pounce-bench-service-").FullName;
        try { return Bench(cluster, folder, players, seconds, climbs).GetAwaiter().GetResult(); }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static bool Options(string[] args, out int players, out int seconds, out int climbs)
    {
        players = DefaultPlayers;
        seconds = DefaultSeconds;
        climbs = DefaultClimbs;
        for (var i = 0; i < args.Length; i++)
        {
            var (name, low, high) = args[i] switch
            {
                "--players" => ("--players", 1, MaxPlayers),
                "--seconds" => ("--seconds", 6, 600),
                "--climbs" => ("--climbs", 1, 1000),
                _ => ("", 0, 0),
            };
            if (name == "" || i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, C, out var value) || value < low || value > high)
            {
                Console.Error.WriteLine(name == ""
                    ? $"service: unknown option '{args[i]}' (it takes --players N, --seconds S, --climbs C)"
                    : $"service: {name} takes a whole number from {low} to {high}");
                return false;
            }
            if (name == "--players") players = value;
            else if (name == "--seconds") seconds = value;
            else climbs = value;
            i++;
        }
        return true;
    }

    private static async Task<int> Bench(ServiceBenchCluster cluster, string folder, int playerCount, int seconds, int climbs)
    {
        var cores = Environment.ProcessorCount;
        var par = Record(folder, "par", []);
        var unfinished = Record(folder, "unfinished", ["--frames", "1300"]);
        Task Climb(ServiceBenchPlayer p, int phase, int n)
        {
            var (replay, jumps, forgery) = Variation(n, par, unfinished);
            return p.Climb(phase, n, replay, jumps, forgery, DateTime.UtcNow + RetryPatience);
        }
        Console.WriteLine($".NET {Environment.Version}, {cores} cores; {playerCount} players, {climbs} climbs each per phase, a {seconds} s fault phase");
        Console.WriteLine($"the par route's replay: {par.Bytes.Length} bytes, {par.TimeMs} ms, {par.Jumps} jumps; the same route stopped at frame 1300: {unfinished.Bytes.Length} bytes");
        Console.WriteLine("every 5th climb is the stopped route, every 4th of the rest claims a jump too many (both to be rejected), every 3rd is sent twice under its key");

        var port = global::Pounce.Server.Dev.ThrowawayCluster.FreePort();
        var address = new Uri($"http://127.0.0.1:{port}");
        var settings = new Dictionary<string, string>
        {
            ["Pounce:RequestsPerAddressPerMinute"] = "10000000",
            ["Pounce:SubmissionsPerPlayerPerMinute"] = "10000000",
            ["Pounce:RegistrationsPerAddressPerHour"] = "100000",
            ["Pounce:Verify:Workers"] = cores.ToString(C),
            ["Pounce:Verify:PollSeconds"] = "0.05",
            // A killed process's climbs come back to the queue after this; short, so recovery fits the run.
            ["Pounce:Verify:LeaseSeconds"] = "3",
            ["Logging:LogLevel:Default"] = "Information",
            ["Logging:LogLevel:Microsoft"] = "Warning",
        };
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
        var logs = new List<string>();
        var service = new ServiceBenchProcess(address, cluster.Connection, Named(settings, "first"));
        try
        {
            await service.Ready(http, TimeSpan.FromSeconds(60));
            var players = Enumerable.Range(0, playerCount).Select(i => new ServiceBenchPlayer(http, i)).ToList();
            await Task.WhenAll(players.Select(p => p.Register()));
            // One climb each first, so that the figures are not the service's first requests (its JIT, its pool).
            await Task.WhenAll(players.Select(p => Climb(p, 0, 0)));
            await Drain(cluster.Connection);
            foreach (var p in players) p.LatencyMs.Clear();

            // The burst: every player submits as fast as the service answers.
            var burst = Stopwatch.StartNew();
            await Task.WhenAll(players.Select(p => Task.Run(async () =>
            {
                for (var n = 0; n < climbs; n++) await Climb(p, 1, n);
            })));
            var submitSeconds = burst.Elapsed.TotalSeconds;
            var accepted1 = players.Sum(p => p.Accepted.Count(a => a.Phase == 1));
            var latency1 = players.SelectMany(p => p.LatencyMs).ToArray();
            var drained1 = await Drain(cluster.Connection);
            var verify1 = await VerifyFigures(cluster.Connection, 1);
            logs.Add(service.Log);
            var runSeconds = RunSeconds(service.Log);

            Console.WriteLine();
            Console.WriteLine("Burst:");
            Console.WriteLine($"  accepted submissions     {accepted1 / submitSeconds,9:F1} /s   ({accepted1} new climbs in {submitSeconds:F2} s, {players.Count} players at once)");
            Console.WriteLine($"  submission latency       p50 {Percentile(latency1, 0.50),7:F1} ms   p99 {Percentile(latency1, 0.99),7:F1} ms   ({latency1.Length} answers, resubmits included)");
            // A worker is one game process, about one core's worth; fewer climbs than workers keep only that many busy.
            var busy = Math.Max(1, Math.Min(cores, verify1.Count));
            var gameSeconds = players.Count * Enumerable.Range(0, climbs).Sum(n => Variation(n, par, unfinished).Replay.TimeMs) / 1000.0;
            Console.WriteLine($"  verifications            {verify1.Count / verify1.Seconds / busy,9:F2} /s per core   ({verify1.Count} in {verify1.Seconds:F2} s on {busy} busy workers of {cores}{(drained1 ? "" : "; the queue did not drain")}; {gameSeconds / verify1.Seconds / busy:F0} game s/s per core)");
            Console.WriteLine($"  one re-simulation        p50 {Percentile(runSeconds, 0.50) * 1000,7:F1} ms   p99 {Percentile(runSeconds, 0.99) * 1000,7:F1} ms   (taken from the queue to verdict, in a kept worker process)");
            Console.WriteLine($"  submission to verdict    p50 {Percentile(verify1.LatencyMs, 0.50),7:F1} ms   p99 {Percentile(verify1.LatencyMs, 0.99),7:F1} ms   (queueing included)");

            // The reference, in the same run since the machine is shared: the same burst, with a worker process started for every climb.
            service.Dispose();
            service = new ServiceBenchProcess(address, cluster.Connection, new Dictionary<string, string>(Named(settings, "reference")) { ["Pounce:Verify:ReplaysPerWorker"] = "1" });
            await service.Ready(http, TimeSpan.FromSeconds(60));
            await Task.WhenAll(players.Select(p => Task.Run(async () =>
            {
                for (var n = 0; n < climbs; n++) await Climb(p, 3, n);
            })));
            var drained3 = await Drain(cluster.Connection);
            var verify3 = await VerifyFigures(cluster.Connection, 3);
            logs.Add(service.Log);
            var referenceSeconds = RunSeconds(service.Log);
            var busy3 = Math.Max(1, Math.Min(cores, verify3.Count));
            Console.WriteLine("Reference, the same burst with a worker process started for every climb:");
            Console.WriteLine($"  verifications            {verify3.Count / verify3.Seconds / busy3,9:F2} /s per core   ({verify3.Count} in {verify3.Seconds:F2} s{(drained3 ? "" : "; the queue did not drain")}; {gameSeconds / verify3.Seconds / busy3:F0} game s/s per core)");
            Console.WriteLine($"  one re-simulation        p50 {Percentile(referenceSeconds, 0.50) * 1000,7:F1} ms   p99 {Percentile(referenceSeconds, 0.99) * 1000,7:F1} ms");
            Console.WriteLine($"  kept workers verify {verify1.Count / verify1.Seconds / (verify3.Count / verify3.Seconds):F2}x the climbs per second of a process per climb");
            service.Dispose();
            service = new ServiceBenchProcess(address, cluster.Connection, Named(settings, "first"));
            await service.Ready(http, TimeSpan.FromSeconds(60));

            // The faults: a paced load, the service killed a third of the way in, the database crashed at two thirds.
            Console.WriteLine();
            Console.WriteLine("Faults:");
            var phase = Stopwatch.StartNew();
            var pace = TimeSpan.FromSeconds((double)seconds / climbs);
            var load = Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
            {
                await Task.Delay(pace * i / playerCount);
                for (var n = 0; n < climbs; n++)
                {
                    var next = pace * (n + 1) + pace * i / playerCount;
                    await Climb(p, 2, n);
                    var wait = next - phase.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                }
            })));
            await Task.Delay(TimeSpan.FromSeconds(seconds / 3.0));
            await Verifying(cluster.Connection, TimeSpan.FromSeconds(5));
            service.Kill();
            // What the dead process held: climbs it had taken and not decided. The next one must take them again.
            var held = await Held(cluster.Connection);
            Console.WriteLine($"  {phase.Elapsed.TotalSeconds,5:F1} s  the service is killed (SIGKILL, workers and all) holding {held.Count} climb(s), {await Pending(cluster.Connection)} pending");
            logs.Add(service.Log);
            service.Dispose();
            service = new ServiceBenchProcess(address, cluster.Connection, Named(settings, "second"));
            await service.Ready(http, TimeSpan.FromSeconds(60));
            Console.WriteLine($"  {phase.Elapsed.TotalSeconds,5:F1} s  a new service process answers");
            var untilCrash = TimeSpan.FromSeconds(seconds * 2 / 3.0) - phase.Elapsed;
            if (untilCrash > TimeSpan.Zero) await Task.Delay(untilCrash);
            await Verifying(cluster.Connection, TimeSpan.FromSeconds(5));
            Console.WriteLine($"  {phase.Elapsed.TotalSeconds,5:F1} s  PostgreSQL is crashed (immediate stop) with {await Pending(cluster.Connection)} climb(s) pending");
            cluster.Crash();
            await Task.Delay(TimeSpan.FromSeconds(1));
            cluster.Start();
            Console.WriteLine($"  {phase.Elapsed.TotalSeconds,5:F1} s  PostgreSQL is back (its log replayed)");
            await load;
            Console.WriteLine($"  {phase.Elapsed.TotalSeconds,5:F1} s  every player is done ({players.Sum(p => p.Retries)} retries in all)");
            var drained = await Drain(cluster.Connection);
            Console.WriteLine($"  {phase.Elapsed.TotalSeconds,5:F1} s  the queue is {(drained ? "empty" : "still not empty")}");
            var verify2 = await VerifyFigures(cluster.Connection, 2);
            Console.WriteLine($"  submission to verdict    p50 {Percentile(verify2.LatencyMs, 0.50),7:F1} ms   p99 {Percentile(verify2.LatencyMs, 0.99),7:F1} ms   max {(verify2.LatencyMs.Length == 0 ? double.NaN : verify2.LatencyMs.Max()),7:F1} ms   (through the faults)");

            if (await Check(cluster.Connection, http, players, held)) return 0;
            // What the service itself said went wrong, for the one who looks into the failure.
            logs.Add(service.Log);
            var warnings = string.Join('\n', logs).Split('\n').Where(l => l.Contains("\"LogLevel\":\"Warning\"", StringComparison.Ordinal) || l.Contains("\"LogLevel\":\"Error\"", StringComparison.Ordinal)).ToList();
            Console.Error.WriteLine($"the services' {warnings.Count} warnings and errors (the last 40):\n" + string.Join('\n', warnings.TakeLast(40)));
            return 1;
        }
        catch
        {
            logs.Add(service.Log);
            Console.Error.WriteLine("the service's log:\n" + string.Join('\n', logs).TrimEnd());
            throw;
        }
        finally { service.Dispose(); }
    }

    private static Dictionary<string, string> Named(Dictionary<string, string> settings, string instance) =>
        new(settings) { ["Pounce:Instance"] = instance };

    /// <summary>What must hold after the faults; prints each and says whether all did.</summary>
    private static async Task<bool> Check(string connection, HttpClient http, List<ServiceBenchPlayer> players, List<Guid> held)
    {
        var accepted = players.SelectMany(p => p.Accepted).ToList();
        var rows = new Dictionary<Guid, (Guid Player, string Key, string State, int Verifications, string? By, string? Reason)>();
        await using (var db = NpgsqlDataSource.Create(connection))
        await using (var command = db.CreateCommand("SELECT id, player_id, idempotency_key, state, verifications, verified_by, reason FROM climbs"))
        await using (var r = await command.ExecuteReaderAsync())
        {
            while (await r.ReadAsync()) rows[r.GetGuid(0)] = (r.GetGuid(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6));
        }
        var orphaned = held.Count(id => !rows.TryGetValue(id, out var v) || v.By != "second");
        var lost = accepted.Count(a => !rows.ContainsKey(a.Id));
        var stray = rows.Keys.Except(accepted.Select(a => a.Id)).Count();
        var twice = rows.Values.Count(v => v.Verifications > 1) + players.Sum(p => p.Faults.Count(f => f.Contains("counted twice", StringComparison.Ordinal)));
        var unfinished = rows.Values.Count(v => v.State is "queued" or "verifying" || v.Verifications == 0);
        // A forged climb must be rejected for what is wrong with it, not for a checker that failed under the faults.
        var wrong = accepted.Count(a => rows.TryGetValue(a.Id, out var v) && (a.Forgery == null
            ? v.State != "ranked"
            : v.State != "rejected" || v.Reason?.Contains(a.Forgery, StringComparison.Ordinal) != true));

        var boardFaults = new List<string>();
        foreach (var board in new[] { "leastJumps", "fastestTime" })
        {
            var page = await http.GetFromJsonAsync<JsonElement>($"/boards/{board}?top=100");
            var listed = page.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetGuid()).ToList();
            if (listed.Count != listed.Distinct().Count()) boardFaults.Add($"{board} lists a player more than once");
            var missingPlayers = players.Count(p => !listed.Contains(p.Id));
            if (missingPlayers > 0) boardFaults.Add($"{board} leaves out {missingPlayers} players");
            if (listed.Count > players.Count) boardFaults.Add($"{board} lists {listed.Count} entries for {players.Count} players");
        }
        var refused = players.SelectMany(p => p.Faults).Where(f => !f.Contains("counted twice", StringComparison.Ordinal)).ToList();

        Console.WriteLine();
        Console.WriteLine($"Checks ({accepted.Count} climbs accepted, {rows.Count} in the database):");
        var ok = true;
        void Line(bool pass, string text)
        {
            ok &= pass;
            Console.WriteLine($"  {(pass ? "ok  " : "FAIL")}  {text}");
        }
        Line(lost == 0 && stray == 0, $"no accepted climb lost ({lost} lost, {stray} in the database that no player was given)");
        Line(twice == 0, $"none counted twice: each verified once, each key one climb ({twice} not)");
        Line(unfinished == 0, $"every queued verification finished after recovery ({unfinished} not)");
        Line(orphaned == 0, $"the {held.Count} climbs the killed process held were verified by the next one ({orphaned} not)");
        Line(wrong == 0, $"every honest climb ranked, every forged one rejected with its reason ({wrong} not)");
        Line(boardFaults.Count == 0, boardFaults.Count == 0 ? "both boards hold each player's best once" : string.Join("; ", boardFaults));
        Line(refused.Count == 0, refused.Count == 0 ? "no submission refused or given up on" : $"{refused.Count} submissions failed, the first: {refused[0]}");
        Console.WriteLine(ok ? "all held" : "SOME FAILED");
        return ok;
    }

    /// <summary>Waits until no climb is queued or being verified; false when that does not come in time.</summary>
    private static async Task<bool> Drain(string connection)
    {
        var until = DateTime.UtcNow + DrainPatience;
        while (DateTime.UtcNow < until)
        {
            try
            {
                if (await Pending(connection) == 0) return true;
            }
            catch (NpgsqlException) { }
            await Task.Delay(100);
        }
        return false;
    }

    /// <summary>Waits (a while at most) until some climb is being verified, so that the fault lands on work in flight.</summary>
    private static async Task Verifying(string connection, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < until)
        {
            await using var db = NpgsqlDataSource.Create(connection);
            await using var command = db.CreateCommand("SELECT count(*) FROM climbs WHERE state = 'verifying'");
            if ((long)(await command.ExecuteScalarAsync())! > 0) return;
            await Task.Delay(20);
        }
    }

    private static async Task<List<Guid>> Held(string connection)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        await using var command = db.CreateCommand("SELECT id FROM climbs WHERE state = 'verifying'");
        var ids = new List<Guid>();
        await using var r = await command.ExecuteReaderAsync();
        while (await r.ReadAsync()) ids.Add(r.GetGuid(0));
        return ids;
    }

    private static async Task<long> Pending(string connection)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        await using var command = db.CreateCommand("SELECT count(*) FROM climbs WHERE state IN ('queued', 'verifying')");
        return (long)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>A phase's verifications: how many, from its first submission to its last verdict, and each climb's wait.</summary>
    private static async Task<(int Count, double Seconds, double[] LatencyMs)> VerifyFigures(string connection, int phase)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        await using var command = db.CreateCommand(
            "SELECT submitted_at, verified_at FROM climbs WHERE idempotency_key LIKE @prefix AND verified_at IS NOT NULL");
        command.Parameters.AddWithValue("prefix", $"p{phase}-%");
        var spans = new List<(DateTime Submitted, DateTime Verified)>();
        await using (var r = await command.ExecuteReaderAsync())
            while (await r.ReadAsync()) spans.Add((r.GetDateTime(0), r.GetDateTime(1)));
        if (spans.Count == 0) return (0, 1, []);
        var seconds = (spans.Max(s => s.Verified) - spans.Min(s => s.Submitted)).TotalSeconds;
        return (spans.Count, Math.Max(seconds, 1e-3), spans.Select(s => (s.Verified - s.Submitted).TotalMilliseconds).ToArray());
    }

    /// <summary>Each re-simulation's wall time, from the verifier's log lines ("Climb ... ranked in 0.412 s ...").</summary>
    private static double[] RunSeconds(string log)
    {
        var found = new List<double>();
        foreach (var line in log.Split('\n'))
        {
            if (!line.StartsWith('{') || !line.Contains("\"Seconds\"", StringComparison.Ordinal)) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (!doc.RootElement.TryGetProperty("State", out var state) || !state.TryGetProperty("Seconds", out var s)) continue;
                if (s.ValueKind == JsonValueKind.Number) found.Add(s.GetDouble());
                else if (double.TryParse(s.GetString(), NumberStyles.Float, C, out var parsed)) found.Add(parsed);
            }
            catch (JsonException) { }
        }
        return found.ToArray();
    }

    /// <summary>
    /// The n-th climb of a phase: mostly the par route, honestly claimed; every 5th the route
    /// stopped part of the way up, claimed as it is; every other 4th the par route claiming a jump
    /// it did not make. The words each forgery's rejection must give come with it.
    /// </summary>
    private static (ServiceBenchReplay Replay, int ClaimedJumps, string? Forgery) Variation(int n, ServiceBenchReplay par, ServiceBenchReplay unfinished) =>
        n % 5 == 4 ? (unfinished, unfinished.Jumps, "does not reach the top")
        : n % 4 == 3 ? (par, par.Jumps + 1, "claimed jumps")
        : (par, par.Jumps, null);

    /// <summary>The par route played headless by the game beside the bench, into a fresh data folder (to the win, or as far as <paramref name="more"/> lets it).</summary>
    private static ServiceBenchReplay Record(string folder, string name, string[] more)
    {
        var data = Path.Combine(folder, name);
        Pounce(["--headless", "--input", Path.Combine(AppContext.BaseDirectory, "par-route.jsonl"), "--data-dir", data, .. more]);
        var file = Path.Combine(data, "replays", more.Length == 0 ? "best-time.replay" : "current.replay");
        var report = Pounce("replay", file, "--headless", "--json").Trim().Split('\n')[^1];
        using var json = JsonDocument.Parse(report);
        if (json.RootElement.GetProperty("finished").GetBoolean() != (more.Length == 0))
            throw new InvalidOperationException($"the recorded {name} climb {(more.Length == 0 ? "does not reach" : "reaches")} the top: {report}");
        return new ServiceBenchReplay(File.ReadAllBytes(file), json.RootElement.GetProperty("timeMs").GetInt32(), json.RootElement.GetProperty("jumps").GetInt32());
    }

    private static string Pounce(params string[] args)
    {
        var start = new ProcessStartInfo(new Pounce.Server.VerifyOptions().Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pounce.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("POUNCE_DATA_DIR");
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        // The game ends with 1 when a run stops before the win; only a fault is worse.
        if (p.ExitCode is not (0 or 1)) throw new InvalidOperationException($"pounce {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return output;
    }

    private static double Percentile(double[] values, double q)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
