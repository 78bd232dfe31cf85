namespace Pounce.Host.Testing;

/// <summary>
/// Named waits for tests: frames run until something happens, and a wait that runs out says what it
/// was waiting for instead of a bare "expected true".
/// </summary>
public static class Waits
{
    /// <summary>Runs frames until <paramref name="condition"/> holds; throws, naming <paramref name="what"/>, if it does not within <paramref name="maxFrames"/>.</summary>
    public static void Until(this GameHost host, string what, Func<bool> condition, int maxFrames)
    {
        var from = host.Clock.FrameCount;
        if (!host.RunUntil(condition, maxFrames))
            throw new UnmetWaitException($"waited {maxFrames} frames (from frame {from}) for {what}, and it did not happen");
    }

    public static void Until(this SceneRun run, string what, Func<bool> condition, int maxFrames) => run.Host.Until(what, condition, maxFrames);
}
