using System.Runtime.Versioning;

namespace Pounce.Server.Tests;

/// <summary>
/// A shell script the verifier runs in place of the dotnet host (so it gets the game, "replay",
/// "--serve", and a replay's file a line on its input, each to be answered with a line of JSON): a
/// game that is slow to start, crashes, hangs or says something odd. <see cref="Record"/> is a file the script may write what it was given into.
/// </summary>
[SupportedOSPlatform("linux")]
internal sealed class FakeGame : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pounce-fake-game-").FullName;

    /// <param name="body">The script; RECORD names <see cref="Record"/>, REAL the real dotnet host.</param>
    public FakeGame(string body)
    {
        Path = System.IO.Path.Combine(folder, "dotnet");
        File.WriteAllText(Path, $"#!/bin/sh\nRECORD='{Record}'\nREAL='{new VerifyOptions().Dotnet}'\n{body}\n");
        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Path { get; }

    public string Record => System.IO.Path.Combine(folder, "record");

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
