namespace Pounce.Solver;

/// <summary>A jump found from a place: the drag, the place it rests on, and whether it rests in the End.</summary>
public sealed record Edge(Drag Drag, int To, bool RestsInEnd);
