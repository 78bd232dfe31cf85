using Pounce.Game;

namespace Pounce.Solver.Tests;

/// <summary>The tower's par route, as the solver last wrote it, still climbs the tower as it is now.</summary>
public sealed class ParRouteTests
{
    [Fact]
    public void The_par_route_replays_from_a_fresh_start_to_the_end()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "par-route.jsonl");
        var replayed = Replay.Run(GameContent.CreateSceneSource(), "ZerezErezu", File.ReadAllText(file), file);
        Assert.True(replayed.ReachedEnd && replayed.Rested,
            $"the par route no longer reaches the End: the cat stops at {replayed.Position} at frame {replayed.Frame}. "
            + "If the tower or the cat changed on purpose, run the solver again (dotnet run -c Release --project tools/Pounce.Solver -- --out tools/Pounce.Solver/ZerezErezu) and commit its route.");
    }
}
