namespace Pounce.Desktop;

/// <summary>Something the person at the command line got wrong: shown as one line, never as a stack trace.</summary>
internal sealed class UsageException(string message) : Exception(message);
