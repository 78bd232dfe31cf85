using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Pounce.Host.Platform;

namespace Pounce.Host.Services;

/// <summary>
/// Our analytics service: every event becomes one JSON line in a file of the data folder, written
/// by a background thread. The game only queues; <see cref="Flush"/> at quit waits a bounded time
/// so the closing event reaches the file. Nothing is sent anywhere.
/// <code>{"time":"2026-12-23T05:40:00.000+00:00","name":"ClosedGame","parameters":[{"name":"User","kind":"text","value":"…"}, …]}</code>
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    private readonly BlockingCollection<string> lines = new();
    private readonly string path;
    private readonly Log log;
    private readonly Func<DateTimeOffset> now;
    private readonly Thread writer;
    private bool failed;

    public JsonLinesAnalytics(string dataFolder, Log log, Func<DateTimeOffset>? now = null)
    {
        path = Path.Combine(dataFolder, FileName);
        this.log = log;
        this.now = now ?? (() => DateTimeOffset.UtcNow);
        writer = new Thread(Write) { IsBackground = true, Name = "analytics writer" };
        writer.Start();
    }

    public string FilePath => path;

    public void CustomEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (lines.IsAddingCompleted) return;
        lines.Add(Line(now(), name, parameters));
    }

    /// <summary>One event as its line (without the line break).</summary>
    public static string Line(DateTimeOffset time, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteStartArray("parameters");
            foreach (var p in parameters)
            {
                json.WriteStartObject();
                json.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case AnalyticsKind.Text:
                        json.WriteString("kind", "text");
                        json.WriteString("value", p.Text);
                        break;
                    case AnalyticsKind.Integer:
                        json.WriteString("kind", "integer");
                        json.WriteNumber("value", p.Integer);
                        break;
                    default:
                        json.WriteString("kind", "number");
                        if (double.IsFinite(p.Number)) json.WriteNumber("value", p.Number);
                        else json.WriteNull("value");
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Stops taking events and waits at most <paramref name="wait"/> for the queued ones to be written.</summary>
    public void Flush(TimeSpan wait)
    {
        lines.CompleteAdding();
        if (!writer.Join(wait)) log.Warning($"analytics: events still queued after {wait.TotalSeconds:0.#} s were not written to {path}");
    }

    private void Write()
    {
        foreach (var line in lines.GetConsumingEnumerable())
        {
            if (failed) continue;
            try
            {
                // Never into a FIFO or a device, nor through a link someone else could have planted.
                using var file = SafeFile.OpenAppend(path);
                file.Write(Encoding.UTF8.GetBytes(line + "\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once: a folder that cannot be written will not start working mid-run.
                failed = true;
                log.Warning($"analytics: cannot write {path} ({SafeFile.Describe(e, path)}); no more events are recorded in this run");
            }
        }
    }
}
