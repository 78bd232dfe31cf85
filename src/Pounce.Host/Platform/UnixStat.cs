namespace Pounce.Host.Platform;

/// <summary>What the system says of one path: its kind, owner, group, permission bits and size.</summary>
internal readonly record struct UnixStat(FileKind Kind, uint Uid, uint Gid, uint Mode, long Size);
