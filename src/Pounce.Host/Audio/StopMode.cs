namespace Pounce.Host.Audio;

public enum StopMode
{
    Immediate,

    /// <summary>Let the event fade out over its own fade-out time.</summary>
    AllowFadeOut,
}
