using Pounce.Host;

using Raylib_cs;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Rendering;

/// <summary>Images from the content folder, each loaded once on first use. A missing image is reported once and then drawn as a plain shape.</summary>
internal sealed class TextureCache(string contentFolder, Log log) : IDisposable
{
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    /// <summary>The texture for an image path, or false when it cannot be loaded.</summary>
    public bool TryGet(string image, out Texture2D texture)
    {
        if (!textures.TryGetValue(image, out texture))
        {
            texture = Load(image);
            textures[image] = texture;
        }
        return texture.Id != 0;
    }

    /// <summary>Whether a sprite's image can be drawn (so it is no plain shape).</summary>
    public bool Has(string image) => image.Length > 0 && TryGet(image, out _);

    private Texture2D Load(string image)
    {
        var path = Path.Combine(contentFolder, image);
        if (!File.Exists(path))
        {
            log.Warning($"image '{image}' not found in {contentFolder}; drawing a plain shape instead");
            return default;
        }
        var texture = Raylib.LoadTexture(path);
        if (texture.Id == 0)
        {
            log.Warning($"image '{image}' could not be read; drawing a plain shape instead");
            return default;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
