using Raylib_cs;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Whether colour blending is on, shared by everything that draws a frame. Opaque fills are
/// drawn with it off: a software renderer then writes them without reading back what lies
/// beneath. Switching flushes the batch, so it is only switched when it changes.
/// </summary>
internal sealed class BlendSwitch
{
    public bool On { get; private set; } = true;

    public void Set(bool on)
    {
        if (on == On) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        On = on;
    }
}
