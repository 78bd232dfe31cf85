using System.Numerics;

using Pounce.Host;
using Pounce.Host.Input;
using Pounce.Host.Rendering;

using Raylib_cs;

using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Lights the world as it is drawn. Each world fragment is multiplied by the light that reaches
/// it, so a light sum of 1 leaves colours as they are and sums up to 2 brighten; the interface,
/// drawn outside <see cref="Begin"/> and <see cref="End"/>, is never lit. Where the lights in view
/// are all global and each lights the whole view evenly, their sum is one tint for every fragment
/// and nothing else is drawn; otherwise the lights are added up into a light map at half the
/// view's resolution, over the view and a margin round it, and each fragment reads its light from
/// the map. The map is kept while the lights and the glowing sprites stay as they are and the view
/// stays inside it, so a still scene, or a camera gliding a little, draws no light at all. Without
/// enabled lights nothing happens and the world is drawn unlit.
/// </summary>
internal sealed unsafe class LightPass : IDisposable
{
    private const int Resolution = 2;
    private const int MaxStacked = 8;

    /// <summary>How much of the view's size the map reaches past it on every side.</summary>
    private const float MapMargin = 0.3f;

    // The fragment shaders: the world's own colour times the light, from a tint or from the map.
    private const string TintShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 tint;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * tint, c.a);
        }
        """;

    // Where a fragment falls on the map is worked out at the corners and carried across: the
    // same place as by its own pixel, and far cheaper on a software renderer.
    private const string MapVertices = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 mapBox;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 mapCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec2 uv = (vertexPosition.xy - mapBox.xy) / mapBox.zw;
            mapCoord = vec2(uv.x, 1.0 - uv.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string MapShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 mapCoord;
        uniform sampler2D texture0;
        uniform sampler2D lightMap;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 light = texture(lightMap, mapCoord).rgb * 2.0;
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    // The texture unit the map is bound to while the world is drawn; raylib's own batches use unit 0.
    private const int MapUnit = 1;

    /// <summary>What lights the present frame.</summary>
    internal enum Mode { None, Tint, Map }

    /// <summary>One light or glow as it was drawn into the map.</summary>
    private record struct Drawn(object Part, Vector2 At, Pounce.Host.Color Color, float Intensity, Vector2 Size, float Radius, float Falloff, float Feather, float Angle);

    private readonly Pounce.Host.Platform.Log? log;
    private readonly Dictionary<float, Texture2D> falloffs = new();
    private readonly List<Drawn> inMap = new(), wanted = new();
    private RenderTexture2D map;
    private int mapWidth, mapHeight;
    private Shader tintShader, mapShader;
    private int tintAt, mapAreaAt, mapSamplerAt;
    private bool shadersTried, shading;

    // The world box the map covers and its scale, in map pixels per world unit.
    private Vector2 mapMin, mapMax;
    private float mapScale;
    private bool mapValid;
    private Vector3 tint;

    // The view of this frame, for placing the map on whatever is drawn into.
    private Vector2 viewCenter;
    private float viewScale;

    public LightPass(Pounce.Host.Platform.Log? log = null) => this.log = log;

    public Mode Current { get; private set; }

    /// <summary>
    /// Changes whenever the light the world takes changes (another mode, another tint, the map
    /// drawn again): a picture of the world drawn lit stays true while this stays the same.
    /// </summary>
    public long Version { get; private set; }

    private (Mode, Vector3, int) last;
    private Vector2 beganAt;
    private int beganHeight;

    /// <summary>Whether the lights need the world drawn through a shader this frame.</summary>
    public bool Active => Current != Mode.None;

    /// <summary>How many times the light map has been drawn (for checks: a still scene draws it once).</summary>
    internal int MapsDrawn { get; private set; }

    /// <summary>The tint of the frame when it is one, light per channel (1 changes nothing).</summary>
    internal Vector3 FrameTint => tint;

    /// <summary>Decides how the view centred on (cx, cy) at this many pixels per world unit is lit, and brings the light map up to date.</summary>
    /// <remarks>The sprites of <paramref name="parts"/> from <paramref name="first"/> on that glow add their own light over their boxes.</remarks>
    /// <remarks>
    /// Should the world be drawn past the view (a picture that scrolls with the camera), a light
    /// map covers all of <paramref name="coverMin"/> to <paramref name="coverMax"/> too; that box is
    /// at most the view and <see cref="CoverMargin"/> of its size on every side.
    /// </remarks>
    public void Prepare(IReadOnlyList<Light2D> lights, Screen screen, Vector2 center, float pixelsPerUnit, List<DrawItem> parts, int first, Vector2 coverMin, Vector2 coverMax)
    {
        Decide(lights, screen, center, pixelsPerUnit, parts, first, coverMin, coverMax);
        var now = (Current, Current == Mode.Tint ? tint : default, Current == Mode.Map ? MapsDrawn : 0);
        if (now != last) Version++;
        last = now;
    }

    private void Decide(IReadOnlyList<Light2D> lights, Screen screen, Vector2 center, float pixelsPerUnit, List<DrawItem> parts, int first, Vector2 coverMin, Vector2 coverMax)
    {
        Current = Mode.None;
        viewCenter = center;
        viewScale = pixelsPerUnit;
        if (lights.Count == 0 || screen.Width <= 0 || screen.Height <= 0) return;
        var viewHalf = new Vector2(screen.Width, screen.Height) / (2f * pixelsPerUnit);

        // Most of the tower is lit by plain global lights over all it shows: their sum is one
        // tint, and one plain white light changes nothing at all.
        var reaching = 0;
        var even = true;
        var sum = Vector3.Zero;
        Light2D? only = null;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0 || !Reaches(l, l.GameObject.Position.XY(), center, viewHalf)) continue;
            reaching++;
            only = l;
            if (!LightsEvenly(l, l.GameObject.Position.XY(), center, viewHalf)) even = false;
            else sum += new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        if (reaching == 0) return;
        if (even && !Glows(parts, first))
        {
            if (reaching == 1 && ChangesNothing(only!, only!.GameObject.Position.XY(), center, viewHalf)) return;
            if (!EnsureShaders()) return;
            tint = Vector3.Clamp(sum, Vector3.Zero, new Vector3(2f));
            Current = Mode.Tint;
            return;
        }
        if (!EnsureShaders()) return;
        Current = Mode.Map;

        // The map reaches past the view, so a camera that glides a little keeps it.
        var mapHalf = viewHalf * (1 + 2 * MapMargin);
        coverMin = Vector2.Min(coverMin, center - viewHalf);
        coverMax = Vector2.Max(coverMax, center + viewHalf);
        var inside = mapValid && mapScale == pixelsPerUnit / Resolution && mapWidth == MapSize(screen.Width) && mapHeight == MapSize(screen.Height)
            && coverMin.X >= mapMin.X && coverMax.X <= mapMax.X && coverMin.Y >= mapMin.Y && coverMax.Y <= mapMax.Y;
        var middle = (coverMin + coverMax) / 2;
        var (min, max) = inside ? (mapMin, mapMax) : (middle - mapHalf, middle + mapHalf);
        Collect(lights, parts, first, (min + max) / 2, (max - min) / 2);
        if (inside && Same(wanted, inMap)) return;
        DrawMap(screen, middle, pixelsPerUnit);
    }

    /// <summary>How far past the view, as a share of its size on each side, a box to be lit may reach.</summary>
    internal const float CoverMargin = 0.25f;

    // Two texels more than the margin needs: the map's corner is snapped to its grid.
    private static int MapSize(float pixels) => (int)MathF.Ceiling(pixels * (1 + 2 * MapMargin) / Resolution) + 2;

    /// <summary>Writes down every light and glow that reaches the world box round <paramref name="center"/>.</summary>
    private void Collect(IReadOnlyList<Light2D> lights, List<DrawItem> parts, int first, Vector2 center, Vector2 half)
    {
        wanted.Clear();
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var o = l.GameObject.Position.XY();
            if (l.Intensity <= 0 || !Reaches(l, o, center, half)) continue;
            wanted.Add(new Drawn(l, o, l.Color, l.Intensity, l.Kind == LightKind.Global ? l.Size : new Vector2(-1), l.Radius, l.Falloff, l.Feather, 0));
        }
        for (var i = first; i < parts.Count; i++)
        {
            if (parts[i].Part is not Sprite { Glow: > 0 } s || s.Color.A <= 0) continue;
            var o = s.GameObject;
            var scale = o.WorldScale.XY();
            var at = o.Position.XY() + s.Offset * scale;
            var size = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) + new Vector2(2 * s.Outline);
            wanted.Add(new Drawn(s, at, Pounce.Host.Color.White, s.Glow * Math.Clamp(s.Color.A, 0f, 1f), size, 0, 0, 0, s.Angle));
        }
    }

    private void DrawMap(Screen screen, Vector2 center, float pixelsPerUnit)
    {
        EnsureMap(MapSize(screen.Width), MapSize(screen.Height));
        if (map.Id == 0)
        {
            Current = Mode.None;
            return;
        }
        mapScale = pixelsPerUnit / Resolution;
        // The map's texels sit on a grid fixed in the world, so a map drawn again somewhere else
        // gives every point the same light as before: the light never shimmers under a moving view.
        var half = new Vector2(mapWidth, mapHeight) / (2f * mapScale);
        mapMin = new Vector2(MathF.Floor((center.X - half.X) * mapScale), MathF.Floor((center.Y - half.Y) * mapScale)) / mapScale;
        mapMax = mapMin + 2 * half;
        Raylib.BeginTextureMode(map);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (var i = 0; i < wanted.Count; i++)
        {
            var d = wanted[i];
            if (d.Part is Light2D l)
            {
                if (l.Kind == LightKind.Global) DrawGlobal(d);
                else DrawPoint(d, ToMap(d.At), d.Radius * mapScale);
            }
            else DrawGlow(d);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        inMap.Clear();
        inMap.AddRange(wanted);
        mapValid = true;
        MapsDrawn++;
    }

    /// <summary>Whether a sprite in view glows: its light is its own, not one tint for all.</summary>
    private static bool Glows(List<DrawItem> parts, int first)
    {
        for (var i = first; i < parts.Count; i++)
            if (parts[i].Part is Sprite { Glow: > 0 } s && s.Color.A > 0) return true;
        return false;
    }

    /// <summary>
    /// Whether a light, alone in the view, leaves the world as it is: a white global light at full
    /// strength whose plain (unfeathered) part covers the whole view.
    /// </summary>
    internal static bool ChangesNothing(Light2D l, Vector2 at, Vector2 center, Vector2 viewHalf) =>
        l.Intensity == 1f && l.Color.R == 1f && l.Color.G == 1f && l.Color.B == 1f && LightsEvenly(l, at, center, viewHalf);

    /// <summary>Whether a light gives every point of the view the same light: a global light whose plain (unfeathered) part covers it all.</summary>
    internal static bool LightsEvenly(Light2D l, Vector2 at, Vector2 center, Vector2 viewHalf)
    {
        if (l.Kind != LightKind.Global) return false;
        if (l.Size.X <= 0 || l.Size.Y <= 0) return true;
        var d = Vector2.Abs(at - center);
        return d.X + viewHalf.X <= l.Size.X / 2 && d.Y + viewHalf.Y <= l.Size.Y / 2 - MathF.Max(l.Feather, 0);
    }

    /// <summary>Whether a light can reach the box round <paramref name="center"/> at all; those that cannot are not drawn.</summary>
    private static bool Reaches(Light2D l, Vector2 at, Vector2 center, Vector2 half)
    {
        var reach = l.Kind == LightKind.Point ? new Vector2(l.Radius)
            : l.Size.X <= 0 || l.Size.Y <= 0 ? new Vector2(float.PositiveInfinity) : l.Size / 2;
        var d = Vector2.Abs(at - center);
        return d.X <= half.X + reach.X && d.Y <= half.Y + reach.Y;
    }

    private Vector2 ToMap(Vector2 world) => new((world.X - mapMin.X) * mapScale, (mapMax.Y - world.Y) * mapScale);

    /// <summary>A global light's band: plain in the middle, fading to nothing over its feather at the top and bottom.</summary>
    private void DrawGlobal(in Drawn l)
    {
        var c = Stored(l.Color, l.Intensity);
        if (l.Size.X <= 0 || l.Size.Y <= 0)
        {
            Raylib.DrawRectangle(0, 0, mapWidth, mapHeight, c);
            return;
        }
        var a = ToMap(l.At + new Vector2(-l.Size.X / 2, l.Size.Y / 2));
        var b = ToMap(l.At + new Vector2(l.Size.X / 2, -l.Size.Y / 2));
        var f = Math.Clamp(l.Feather * mapScale, 0, (b.Y - a.Y) / 2);
        var clear = new RlColor(c.R, c.G, c.B, (byte)0);
        // Additive blending weighs by alpha, so the feathered edges fade through the alpha. The
        // three bands share their edges exactly: a seam between them would be a hard line of
        // light or of dark across the view.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Band(a.X, b.X, a.Y, a.Y + f, clear, c);
        Band(a.X, b.X, a.Y + f, b.Y - f, c, c);
        Band(a.X, b.X, b.Y - f, b.Y, c, clear);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One quad from <paramref name="top"/> to <paramref name="bottom"/>, its colour blended from the one to the other; counter-clockwise on screen.</summary>
    private static void Band(float left, float right, float top, float bottom, RlColor upper, RlColor lower)
    {
        if (bottom <= top) return;
        Rlgl.Color4ub(upper.R, upper.G, upper.B, upper.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(left, top);
        Rlgl.Color4ub(lower.R, lower.G, lower.B, lower.A);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.Color4ub(upper.R, upper.G, upper.B, upper.A);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(right, top);
    }

    private void DrawGlow(in Drawn g)
    {
        var at = ToMap(g.At);
        var size = g.Size * mapScale;
        var c = Stored(Pounce.Host.Color.White, g.Intensity);
        // The map's y runs down: a turn counter-clockwise in the world is clockwise here.
        Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, size.X, size.Y), size / 2, -g.Angle, c);
    }

    private void DrawPoint(in Drawn l, Vector2 center, float radius)
    {
        if (radius < 0.5f) return;
        var texture = FalloffTexture(l.Falloff);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var dest = new Rectangle(center.X - radius, center.Y - radius, radius * 2, radius * 2);
        // Above what one draw can store, the light is stacked: a brighter light lights a wider disc.
        var left = l.Intensity / 2f;
        for (var n = 0; n < MaxStacked && left > 0; n++)
        {
            var part = MathF.Min(left, 1f);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, Tint(l.Color, part));
            left -= part;
        }
    }

    /// <summary>
    /// Starts drawing the world lit, into a target whose top left shows world point
    /// <paramref name="topLeft"/> at the frame's scale, and which is <paramref name="targetHeight"/>
    /// pixels tall (the window, or a picture of the play area).
    /// </summary>
    public void Begin(Vector2 topLeft, int targetHeight)
    {
        if (Current == Mode.None || shading) return;
        beganAt = topLeft;
        beganHeight = targetHeight;
        if (Current == Mode.Tint)
        {
            var t = tint;
            Raylib.BeginShaderMode(tintShader);
            Raylib.SetShaderValue(tintShader, tintAt, &t, ShaderUniformDataType.Vec3);
        }
        else
        {
            // Where the map's top left corner falls on the target, in GL's window coordinates
            // (y from the bottom), and the map's size there.
            var x = (mapMin.X - topLeft.X) * viewScale;
            var yDown = (topLeft.Y - mapMax.Y) * viewScale;
            var size = (mapMax - mapMin) * viewScale;
            var area = new Vector4(x, yDown, size.X, size.Y);
            Raylib.BeginShaderMode(mapShader);
            Raylib.SetShaderValue(mapShader, mapAreaAt, &area, ShaderUniformDataType.Vec4);
            var unit = MapUnit;
            Raylib.SetShaderValue(mapShader, mapSamplerAt, &unit, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(MapUnit);
            Rlgl.EnableTexture(map.Texture.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        shading = true;
    }

    /// <summary>The world is drawn: what follows is not lit.</summary>
    public void End()
    {
        if (!shading) return;
        Raylib.EndShaderMode();
        if (Current == Mode.Map)
        {
            Rlgl.ActiveTextureSlot(MapUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        shading = false;
    }

    /// <summary>Stops lighting for a picture already drawn lit; <see cref="Resume"/> goes on as before.</summary>
    public void Pause() => End();

    public void Resume()
    {
        if (Current != Mode.None) Begin(beganAt, beganHeight);
    }

    /// <summary>A colour as the frame's light shows it, where that is one tint.</summary>
    public RlColor Lit(RlColor c)
    {
        if (Current != Mode.Tint) return c;
        return new RlColor(Channel(c.R / 255f * tint.X), Channel(c.G / 255f * tint.Y), Channel(c.B / 255f * tint.Z), c.A);
    }

    private bool EnsureShaders()
    {
        if (shadersTried) return tintShader.Id != 0 && mapShader.Id != 0;
        shadersTried = true;
        tintShader = Load(TintShader);
        mapShader = Load(MapShader, MapVertices);
        // raylib falls back to its default shader when one does not compile: not ours.
        var fallback = Rlgl.GetShaderIdDefault();
        if (tintShader.Id == 0 || mapShader.Id == 0 || tintShader.Id == fallback || mapShader.Id == fallback)
        {
            tintShader = mapShader = default;
            log?.Warning("the graphics driver did not take the light shaders: the world is drawn unlit");
            return false;
        }
        tintAt = Raylib.GetShaderLocation(tintShader, "tint");
        mapAreaAt = Raylib.GetShaderLocation(mapShader, "mapBox");
        mapSamplerAt = Raylib.GetShaderLocation(mapShader, "lightMap");
        return true;
    }

    /// <summary>A fragment shader over raylib's own vertex shader.</summary>
    private static Shader Load(string fragment, string? vertex = null)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        var vertexBytes = vertex == null ? null : System.Text.Encoding.UTF8.GetBytes(vertex + "\0");
        fixed (byte* code = bytes)
        fixed (byte* vertexCode = vertexBytes)
            return Raylib.LoadShaderFromMemory((sbyte*)vertexCode, (sbyte*)code);
    }

    private void EnsureMap(int width, int height)
    {
        if (width == mapWidth && height == mapHeight && map.Id != 0) return;
        if (map.Id != 0) Raylib.UnloadRenderTexture(map);
        map = default;
        mapValid = false;
        mapWidth = width;
        mapHeight = height;
        if (width <= 0 || height <= 0) return;
        map = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(map.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(map.Texture, TextureWrap.Clamp);
    }

    /// <summary>A white disc fading to nothing as (1 - d)^falloff, made once per falloff the scene uses.</summary>
    private Texture2D FalloffTexture(float falloff)
    {
        falloff = MathF.Round(MathF.Max(falloff, 0.05f), 2);
        if (falloffs.TryGetValue(falloff, out var t)) return t;
        const int size = 128;
        var image = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var v = d >= 1 ? 0 : MathF.Pow(1 - d, falloff);
                Raylib.ImageDrawPixel(ref image, x, y, new RlColor((byte)255, (byte)255, (byte)255, (byte)(v * 255 + 0.5f)));
            }
        t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        falloffs[falloff] = t;
        return t;
    }

    private static bool Same(List<Drawn> a, List<Drawn> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    // The map keeps half the light, so 1 is stored as mid grey and 2 as white.
    private static RlColor Stored(Pounce.Host.Color c, float intensity) => new(
        Channel(c.R * intensity / 2), Channel(c.G * intensity / 2), Channel(c.B * intensity / 2), (byte)255);

    private static RlColor Tint(Pounce.Host.Color c, float amount) =>
        new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(amount));

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        End();
        if (map.Id != 0) Raylib.UnloadRenderTexture(map);
        map = default;
        foreach (var t in falloffs.Values) Raylib.UnloadTexture(t);
        falloffs.Clear();
        if (tintShader.Id != 0) Raylib.UnloadShader(tintShader);
        if (mapShader.Id != 0) Raylib.UnloadShader(mapShader);
        tintShader = mapShader = default;
    }
}
