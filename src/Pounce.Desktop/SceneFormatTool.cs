/*
 * Rewrites each given file in the layout SceneFormatter gives it, or with checkOnly just reports
 * the ones that differ. Files are handled one by one: an expected failure is written to the error
 * writer and the loop goes on, but the exit code stays Cli.ExitFailure even if later files
 * succeed. An empty list returns Cli.ExitOk.
 */
using System.Text;
using System.Text.Json;
using Pounce.Host.Platform;
using Pounce.Host.Scenes;

namespace Pounce.Desktop;

/// <summary><c>pounce scene format FILE... [--check]</c>: lays scene and prefab files out one way.</summary>
internal static class SceneFormatTool
{
    public static int Run(IReadOnlyList<string> files, bool checkOnly, TextWriter output, TextWriter error)
    {
        var result = Cli.ExitOk;
        foreach (var file in files)
        {
            string text;
            try { text = SafeFile.ReadAllText(file, JsonSceneSource.MaxSceneBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"pounce: {file}: cannot be read ({SafeFile.Describe(e, file)})");
                result = Cli.ExitFailure;
                continue;
            }
            string laidOut;
            // Formatting finishes before anything is written, so text that does not parse never
            // reaches Replace.
            try { laidOut = SceneFormatter.Format(text); }
            catch (JsonException e)
            {
                error.WriteLine($"pounce: {file}: not a scene file ({e.Message}); left as it is");
                result = Cli.ExitFailure;
                continue;
            }
            // The comparison is exact, so a single differing space or line end counts. A matching
            // file is neither written nor mentioned.
            if (laidOut == text) continue;
            if (checkOnly)
            {
                error.WriteLine($"pounce: {file} is not laid out; run 'pounce scene format {file}'");
                result = Cli.ExitFailure;
                continue;
            }
            try
            {
                SafeFile.Replace(file, Encoding.UTF8.GetBytes(laidOut));
                output.WriteLine($"laid out {file}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"pounce: {file}: cannot be written ({SafeFile.Describe(e, file)}); left as it is");
                result = Cli.ExitFailure;
            }
        }
        return result;
    }
}
