namespace Pounce.Host.Audio;

/// <summary>One thing asked of the silent output, as recorded for tests.</summary>
public readonly record struct AudioCall(AudioCallKind Kind, string Path, int InstanceId = 0, float Value = 0f, string? Name = null);
