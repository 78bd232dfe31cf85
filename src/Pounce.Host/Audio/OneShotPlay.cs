namespace Pounce.Host.Audio;

/// <summary>
/// How one play of a one-shot sounds: which of its event's clips (variants), where between the
/// speakers (-1 left, 1 right), at what pitch (1 as recorded) and at what gain (amplitude, 1 as
/// the event sets it).
/// </summary>
public readonly record struct OneShotPlay(int Clip, float Pan, float Pitch, float Gain);
