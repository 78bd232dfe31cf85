namespace Pounce.Host.Testing;

/// <summary>A test's named wait ran out of frames.</summary>
public sealed class UnmetWaitException(string message) : Exception(message);
