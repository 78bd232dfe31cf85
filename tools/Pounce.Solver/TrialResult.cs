namespace Pounce.Solver;

/// <summary>
/// Where a trial ended. <see cref="On"/> names what the cat rests on; <see cref="Stuck"/> is a cat that,
/// given a long while more, is neither at rest nor standing, nor moving: it can never jump again;
/// <see cref="FallsOut"/> one that is still falling then.
/// </summary>
public sealed record TrialResult(int Id, float X, float Y, bool Rested, bool End, bool RouteHeld, string? Error, bool RestsInEnd = false, bool Held = false,
    string? On = null, bool Stuck = false, bool FallsOut = false);
