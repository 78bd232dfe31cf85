using System.Diagnostics;
using System.Reflection.PortableExecutable;

namespace Pounce.Bench;

/// <summary>
/// The game as players start it. <c>dotnet run --project src/Pounce.Desktop</c> builds the Desktop
/// project in its default configuration and runs that project's own output, where the build has
/// compiled the game and its libraries ahead. The copy of pounce beside the benchmark is not that
/// build: there only pounce.dll is compiled ahead and the rest is IL, so a start measured on it
/// pays for compiling code that a player's start does not. The start and memory rows build the
/// Desktop project the way <c>dotnet run</c> does and launch its output instead.
/// </summary>
internal static class PlayersBuild
{
    /// <summary>A program to launch and a line saying which build it is.</summary>
    public readonly record struct Game(string Program, string Description);

    /// <summary>
    /// The players' build, brought up to date; or, where the source tree is not above the bench or
    /// the build fails, the copy beside the bench, said so. Null when neither is there.
    /// </summary>
    public static Game? Find()
    {
        var root = SourceRoot();
        if (root != null)
        {
            var project = Path.Combine(root, "src", "Pounce.Desktop", "Pounce.Desktop.csproj");
            var (built, output) = Dotnet("build", project, "-nologo", "-v", "q");
            var (asked, target) = built ? Dotnet("msbuild", project, "-nologo", "-getProperty:TargetPath") : (false, "");
            var program = asked ? Path.ChangeExtension(target.Trim(), null) : "";
            if (asked && File.Exists(program))
                return new Game(program, $"the game as `dotnet run --project src/Pounce.Desktop` builds it: {Path.GetRelativePath(root, Path.GetDirectoryName(program)!)}, {Ahead(program)}");
            Console.WriteLine($"(the Desktop project did not build: {LastLine(built ? target : output)})");
        }
        var copy = Path.Combine(AppContext.BaseDirectory, "pounce");
        if (!File.Exists(copy)) return null;
        return new Game(copy, $"the bench's own copy of the game (not the players' build): {Ahead(copy)}");
    }

    /// <summary>The folder holding Pounce.sln above the bench's program, if any.</summary>
    private static string? SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pounce.sln")) && File.Exists(Path.Combine(dir.FullName, "src", "Pounce.Desktop", "Pounce.Desktop.csproj")))
                return dir.FullName;
        return null;
    }

    private static (bool Ok, string Output) Dotnet(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode == 0, output + error.Result);
    }

    private static string LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "no output";

    /// <summary>How many of the managed assemblies beside the program carry code compiled ahead.</summary>
    private static string Ahead(string program)
    {
        int managed = 0, ahead = 0;
        foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(program)!, "*.dll"))
        {
            try
            {
                using var stream = File.OpenRead(file);
                using var pe = new PEReader(stream);
                if (pe.PEHeaders.CorHeader is not { } cor) continue;
                managed++;
                if (cor.ManagedNativeHeaderDirectory.Size > 0) ahead++;
            }
            catch (BadImageFormatException) { }
        }
        return $"{ahead} of {managed} assemblies compiled ahead";
    }
}
