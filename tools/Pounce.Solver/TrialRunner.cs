using System.Text.Json;
using Pounce.Host.Scenes;

namespace Pounce.Solver;

/// <summary>Runs trials in this process, one fresh world each.</summary>
public static class TrialRunner
{
    public const int JumpFrames = 6 * 60;

    /// <summary>Frames more for a jump that has not come to rest in <see cref="JumpFrames"/>, before it counts as stuck.</summary>
    public const int StuckFrames = 20 * 60;

    /// <summary>
    /// Slower than this (units a second), a cat that has had all that time is stuck where it is
    /// (still, or trembling on something loose), not falling.
    /// </summary>
    public const float FallingSpeed = 1f;

    public static TrialResult Run(ISceneSource scenes, string scene, Trial t)
    {
        try
        {
            using var world = ClimbWorld.Open(scenes, scene);
            var held = world.Settle(ClimbWorld.SettleFrames).Rested;
            foreach (var d in t.Route)
            {
                if (!held) break;
                held = world.Jump(d, JumpFrames).Rested;
            }
            if (!held) return new TrialResult(t.Id, world.CatPosition.X, world.CatPosition.Y, false, false, false, null);
            var landing = world.Jump(t.Next, JumpFrames);
            // A jump still going after its time is not dropped: given a long while more, a cat that
            // neither rests nor stands can never jump again, and that place must be known. (A jump
            // that comes to rest only then still makes no place: routes give each jump its time.)
            // A cat still on the move by then has fallen out of the tower.
            if (!landing.Rested && world.RunOn(StuckFrames) is { Rested: false } later && !world.IsGrounded)
                return new TrialResult(t.Id, later.Position.X, later.Position.Y, false, landing.ReachedEnd || later.ReachedEnd, true, null,
                    On: world.StandingOn(), Stuck: world.Speed < FallingSpeed, FallsOut: world.Speed >= FallingSpeed);
            return new TrialResult(t.Id, landing.Position.X, landing.Position.Y, landing.Rested, landing.ReachedEnd, true, null, world.InEnd(landing.Position), landing.Held,
                landing.Rested ? world.StandingOn() : null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new TrialResult(t.Id, 0, 0, false, false, false, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The worker side: one trial a line on standard input, one result a line on standard output.</summary>
    public static int Serve(ISceneSource scenes, string scene, TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var trial = JsonSerializer.Deserialize<Trial>(line, Json.Options)!;
            var result = Run(scenes, scene, trial);
            output.WriteLine(Json.Marker + JsonSerializer.Serialize(result, Json.Options));
            output.Flush();
        }
        return 0;
    }
}
