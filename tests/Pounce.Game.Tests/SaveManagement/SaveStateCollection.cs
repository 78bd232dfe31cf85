namespace Pounce.Game.Tests.Save;

/// <summary>
/// The saved records are process-wide, and some tests change the thread's number conventions:
/// these tests run one at a time, after the parallel ones.
/// </summary>
[CollectionDefinition("save state", DisableParallelization = true)]
public sealed class SaveStateCollection
{
}
