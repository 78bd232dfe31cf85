using Pounce.Host.Time;

namespace Pounce.Host;

/// <summary>Something the host advances once per frame, after the timed sequences (tweens).</summary>
public interface IFrameSystem
{
    void Advance(Clock clock);
}
