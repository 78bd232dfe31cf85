using System.Diagnostics;
using System.Text.Json;

namespace Pounce.Bench;

/// <summary>
/// The runtime settings the game ships with (its runtimeconfig.json beside this program), given
/// to a child process of the benchmark, so code the benchmark runs in place of the game is
/// compiled and collected the way the game's is, not the way the benchmark's own frames are.
/// </summary>
internal static class GameRuntime
{
    // The settings the game's project file sets, and the environment variables that say the same.
    private static readonly (string Property, string Variable)[] Known =
    {
        ("System.Runtime.TieredPGO", "DOTNET_TieredPGO"),
        ("System.Runtime.TieredCompilation", "DOTNET_TieredCompilation"),
        ("System.Runtime.TieredCompilation.QuickJitForLoops", "DOTNET_TC_QuickJitForLoops"),
        ("System.GC.Server", "DOTNET_gcServer"),
        ("System.GC.Concurrent", "DOTNET_gcConcurrent"),
        ("System.GC.ConserveMemory", "DOTNET_GCConserveMemory"),
        ("System.GC.RetainVM", "DOTNET_GCRetainVM"),
    };

    public static void Apply(ProcessStartInfo start)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "pounce.runtimeconfig.json");
        if (!File.Exists(path)) return;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (!doc.RootElement.TryGetProperty("runtimeOptions", out var options) || !options.TryGetProperty("configProperties", out var properties)) return;
        foreach (var (property, variable) in Known)
        {
            if (!properties.TryGetProperty(property, out var value)) continue;
            start.Environment[variable] = value.ValueKind switch
            {
                JsonValueKind.True => "1",
                JsonValueKind.False => "0",
                _ => value.ToString(),
            };
        }
    }
}
