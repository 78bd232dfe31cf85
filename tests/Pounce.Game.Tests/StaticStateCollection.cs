namespace Pounce.Game.Tests;

/// <summary>Tests that touch process-wide records (the event hub, the statistics) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "process-wide state";
}
