using System.Text.Json;

namespace Pounce.Desktop.Replay;

/// <summary>
/// `pounce replay FILE --headless --json`: the same check as the text, as one JSON object on one
/// line, for a program (the leaderboard service's verifier) rather than a person.
/// </summary>
internal static class ReplayReport
{
    public static void Write(TextWriter output, Pounce.Game.Replay.ClimbResult? result, bool assisted, int checkpoints, int matched, bool same, IReadOnlyList<string> mismatches)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteBoolean("same", same);
            json.WriteBoolean("finished", result?.Finished ?? false);
            json.WriteNumber("time", result?.Time ?? 0);
            json.WriteNumber("timeMs", (long)Math.Round((result?.Time ?? 0) * 1000.0));
            json.WriteNumber("jumps", result?.Jumps ?? 0);
            json.WriteNumber("height", result?.Height ?? 0);
            json.WriteBoolean("assisted", assisted);
            json.WriteNumber("checkpoints", checkpoints);
            json.WriteNumber("checkpointsMatched", matched);
            json.WriteStartArray("mismatches");
            foreach (var m in mismatches) json.WriteStringValue(m);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
