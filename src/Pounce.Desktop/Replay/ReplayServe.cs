using System.Text;
using System.Text.Json;

namespace Pounce.Desktop.Replay;

/// <summary>
/// `pounce replay --serve`: one process that checks replay after replay for a program (the
/// leaderboard service's verifier), so that starting the runtime and the game is paid once, not
/// once per climb. Each line read is the path of a replay; each is answered with one line of JSON,
/// {"exit": the code `replay FILE --headless --json` would end with, "error": what it would have
/// said on the error stream, "report": its JSON line or null}. Every replay starts from the game's
/// records as at a process start, as the headless check does for each launch. Ends at the end of
/// the input. Whatever else the game prints goes to the error stream, never between the answers.
/// </summary>
internal static class ReplayServe
{
    /// <summary>A longer line is no path the verifier makes.</summary>
    public const int MaxPathLength = 4096;

    public static int Run(TextReader input, TextWriter output, TextWriter error)
    {
        var answers = output;
        var before = Console.Out;
        Console.SetOut(error);
        try
        {
            string? line;
            while ((line = input.ReadLine()) != null)
            {
                if (line.Length == 0) continue;
                var said = new StringWriter();
                var report = new StringWriter();
                int code;
                if (line.Length > MaxPathLength)
                {
                    said.WriteLine($"pounce: a replay path of at most {MaxPathLength} characters, one a line");
                    code = ReplayTool.ExitUnplayable;
                }
                else code = ReplayTool.Headless(line, report, said, json: true);
                answers.WriteLine(Answer(code, said.ToString().Trim(), report.ToString().Trim()));
                answers.Flush();
            }
            return Cli.ExitOk;
        }
        finally { Console.SetOut(before); }
    }

    private static string Answer(int code, string said, string report)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("exit", code);
            json.WriteString("error", said);
            json.WritePropertyName("report");
            if (report.StartsWith('{')) json.WriteRawValue(report);
            else json.WriteNullValue();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
