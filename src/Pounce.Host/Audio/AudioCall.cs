namespace Pounce.Host.Audio;

/// <summary>One thing asked of the silent output, as recorded for tests.</summary>
/// <remarks>
/// For a one-shot, Value is the pan and Clip, Pitch and Gain say which variant played and how; for
/// a start, Pitch is the instance's pitch; for a bus, Value is the amplitude the output applies.
/// </remarks>
public readonly record struct AudioCall(AudioCallKind Kind, string Path, int InstanceId = 0, float Value = 0f, string? Name = null, int Clip = 0, float Pitch = 1f, float Gain = 1f);
