using System.Text.Json;

namespace Pounce.Solver;

internal static class Json
{
    /// <summary>Starts every protocol line, so anything else a worker prints is passed over.</summary>
    public const string Marker = "@trial ";

    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
}
