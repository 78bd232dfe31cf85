namespace Pounce.Solver;

/// <summary>
/// One trial: replay <see cref="Route"/> from a fresh start, then make <see cref="Next"/> and
/// report where the cat comes to rest.
/// </summary>
public sealed record Trial(int Id, Drag[] Route, Drag Next);
