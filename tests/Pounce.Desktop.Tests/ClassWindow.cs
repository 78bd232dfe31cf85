using Raylib_cs;

namespace Pounce.Desktop.Tests;

/// <summary>One window for a whole test class, opened by the first test that runs and closed after the last.</summary>
public sealed class ClassWindow : IDisposable
{
    private bool open;

    public void Open(int width, int height, string title)
    {
        if (open) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        open = Raylib.IsWindowReady();
        Assert.True(open, "the window did not open");
    }

    public void Dispose()
    {
        if (open) Raylib.CloseWindow();
        open = false;
    }
}
