namespace Pounce.Host.Audio;

/// <summary>
/// One event of the sound project: what a path plays and how. A one-shot is fired and forgotten;
/// a stoppable event becomes an instance the game starts and stops. An event with clips switched
/// by a parameter (the music) crossfades between them when that parameter changes.
/// </summary>
public sealed class SoundEvent
{
    public required string Path { get; init; }

    /// <summary>Played as an instance that the game keeps and stops, rather than a one-shot.</summary>
    public bool Stoppable { get; init; }

    public bool Loop { get; init; }

    /// <summary>Seconds a stop that allows fading takes to fall silent.</summary>
    public float FadeOutSeconds { get; init; }

    /// <summary>The bus whose volume applies to this event, or null for none.</summary>
    public string? Bus { get; init; }

    /// <summary>The event's own gain, 0..1.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>
    /// The clips this event plays, by name: one; or several that a parameter switches among (the
    /// music); or, for a one-shot, variants of one sound, one of them picked at random each time.
    /// </summary>
    public required IReadOnlyList<string> Clips { get; init; }

    /// <summary>How far a one-shot's pitch strays at random each time, as a share (0.05: up to 5 % either way).</summary>
    public float PitchVariation { get; init; }

    /// <summary>How far a one-shot's level strays at random each time, in decibels either way.</summary>
    public float LevelVariation { get; init; }

    // The variant played last, so the next one can be another (-1: none yet).
    internal int LastClip { get; set; } = -1;

    /// <summary>Named parameters the game may set, with their starting values.</summary>
    public IReadOnlyList<SoundParameter> Parameters { get; init; } = Array.Empty<SoundParameter>();

    /// <summary>The parameter whose whole-number value picks the clip, or null.</summary>
    public string? SwitchParameter { get; init; }

    /// <summary>The parameter that scales the gain, from 0 at 0 to full at <see cref="GainParameterMax"/>.</summary>
    public string? GainParameter { get; init; }

    public float GainParameterMax { get; init; } = 1f;

    /// <summary>Seconds over which a switch of clip crossfades.</summary>
    public float CrossfadeSeconds { get; init; }

    /// <summary>The index of the parameter with this name, or -1; compares without allocating.</summary>
    public int ParameterIndex(string name)
    {
        for (var k = 0; k < Parameters.Count; k++)
        {
            if (string.Equals(Parameters[k].Name, name, StringComparison.Ordinal)) return k;
        }
        return -1;
    }
}
