/*
 * Severity decides a log line's console stream and prefix.
 */
namespace Pounce.Host.Platform;

/// <summary>
/// Renaming Warning or Error changes the logged prefix.
/// </summary>
public enum LogLevel { Info, Warning, Error }
