using System.Numerics;

using Pounce.Host.Rendering;
using Pounce.Host.Time;

using Raylib_cs;

using HostColor = Pounce.Host.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Keeps the still part of the view in a picture: the sky and far layers and the static sprites at
/// the bottom of the draw order (the inner wall, walls, ledges), as last drawn. While the camera
/// rests and none of them changes, a frame lays that one picture down instead of drawing them
/// again: the backdrop is most of what a frame fills, and fill is what a frame costs on a
/// software renderer. What the picture was made from is written down as a list of what each part
/// looked like; a view is kept once two frames in a row look the same, so a moving camera or a
/// fading ledge never pays for pictures it throws away.
/// </summary>
internal sealed class BackdropCache : IDisposable
{
    /// <summary>How one part looked, and where; a text's words stand in its image.</summary>
    internal record struct Look(
        object Part, Vector3 Position, Vector3 Scale, HostColor Color, HostColor OutlineColor,
        Vector2 Size, Vector2 Offset, float Outline, float Angle, SpriteShape Shape, SpriteStyle? Style, bool Flip, string Image, Pose Pose = default);

    /// <summary>How a posed sprite's animator held it: squash, shift and tilt about its feet.</summary>
    internal record struct Pose(Vector2 Scale, Vector2 Offset, float Tilt, Vector2 Feet);

    /// <summary>What the whole picture hangs on besides its parts: the view, the sky and the far layers' settings.</summary>
    internal record struct View(Vector2 Center, float PixelsPerUnit, int Width, int Height, int First, bool Backgrounds, int Background);

    /// <summary>How a sprite or a text looks now, and where, posed sprites with their pose.</summary>
    public static Look LookOf(DrawItem item, PoseBlender poses, Clock clock)
    {
        if (item.Part is WorldText t)
        {
            var at = t.GameObject;
            return new Look(t, at.Position, at.WorldScale, t.Color, default, new Vector2(t.Size, t.WrapWidth), default, 0, 0, default, default, false, t.Text);
        }
        var s = (Sprite)item.Part;
        var o = s.GameObject;
        var pose = default(Pose);
        if (item.Animator is { } animator)
        {
            var p = poses.Get(animator, clock.FrameCount, clock.DeltaTime);
            pose = new Pose(p.Scale, p.Offset, p.Tilt, DrawItem.Feet(animator.GameObject, item.FeetSprite));
        }
        return new Look(s, o.Position, o.WorldScale, s.Color, s.OutlineColor, s.Size, s.Offset, s.Outline, s.Angle, s.Shape, s.Style, s.FlipX, s.Image, pose);
    }

    private List<Look> current = new(), previous = new(), kept = new();
    private View currentView, previousView, keptView;
    private bool hasKept;
    private RenderTexture2D picture, front, whole;

    /// <summary>Starts this frame's record.</summary>
    public void Begin(View view)
    {
        (previous, current) = (current, previous);
        previousView = currentView;
        current.Clear();
        currentView = view;
    }

    public void Add(in Look look) => current.Add(look);

    /// <summary>
    /// How far the view may stand from where its picture was made and still be laid down from
    /// it, in pixels: a camera easing to rest creeps toward its mark for seconds by amounts
    /// nobody can see.
    /// </summary>
    internal const float Creep = 0.05f;

    /// <summary>How little the view may move in a frame and still count as at rest, in pixels.</summary>
    internal const float Rest = 0.005f;

    /// <summary>Whether the picture kept shows what this frame would draw.</summary>
    public bool Fresh => hasKept && Near(currentView, keptView, Creep) && Same(current, kept);

    /// <summary>Whether this frame looks as the last did: worth keeping.</summary>
    public bool Settled => Near(currentView, previousView, Rest) && Same(current, previous);

    private static bool Near(View a, View b, float pixels) =>
        a with { Center = default } == b with { Center = default }
        && Vector2.DistanceSquared(a.Center, b.Center) * a.PixelsPerUnit * a.PixelsPerUnit <= pixels * pixels;

    /// <summary>The picture to draw this frame's backdrop into, of the play area's size; null if it cannot be made.</summary>
    public RenderTexture2D? Target(int width, int height) => Make(ref picture, width, height);

    /// <summary>The second picture, of what lies in front of drifting clouds.</summary>
    public RenderTexture2D? Front(int width, int height) => Make(ref front, width, height);

    /// <summary>
    /// A third picture, the front one laid over the far one: where no window is, the view is
    /// this, laid down in one opaque fill.
    /// </summary>
    public RenderTexture2D? Whole(int width, int height) => Make(ref whole, width, height);

    /// <summary>Whether <see cref="WholePicture"/> was made from the pictures kept now.</summary>
    public bool WholeMade { get; set; }

    private static RenderTexture2D? Make(ref RenderTexture2D target, int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            if (target.Id == 0) return null;
            // Laid down pixel for pixel: the cheapest sampling there is.
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }
        return target;
    }

    /// <summary>The picture now holds this frame's backdrop.</summary>
    public void Keep()
    {
        kept.Clear();
        kept.AddRange(current);
        keptView = currentView;
        hasKept = true;
        WholeMade = false;
    }

    public Texture2D Picture => picture.Texture;

    public Texture2D FrontPicture => front.Texture;

    public Texture2D WholePicture => whole.Texture;

    public RenderTexture2D WholeRender => whole;

    private static bool Same(List<Look> a, List<Look> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    public void Dispose()
    {
        if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
        if (front.Id != 0) Raylib.UnloadRenderTexture(front);
        if (whole.Id != 0) Raylib.UnloadRenderTexture(whole);
        picture = front = whole = default;
        hasKept = WholeMade = false;
    }
}
