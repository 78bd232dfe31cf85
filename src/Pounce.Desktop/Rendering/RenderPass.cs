namespace Pounce.Desktop.Rendering;

/// <summary>What a drawing of the world is for, which decides what the inner wall shows in its windows.</summary>
internal enum RenderPass
{
    /// <summary>The window itself: the sky and the far layers show in the windows.</summary>
    Screen,

    /// <summary>The kept picture of a still view: the windows show the sky without its stars.</summary>
    Backdrop,

    /// <summary>The kept picture of what stands in front of drifting clouds: the windows are left clear.</summary>
    BackdropFront,

    /// <summary>The scrolling picture round a moving view: the windows are left clear.</summary>
    Scrolling,
}
