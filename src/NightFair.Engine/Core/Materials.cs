using System.Numerics;

namespace NightFair.Engine.Rendering;

/// <summary>
/// Named shader inputs: floats, colours, textures and texture offsets. There are no shaders here;
/// what a property does is up to whatever draws with the material (see the canvas graphic).
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);

    public Material(string shaderName = "")
    {
        shader = shaderName;
        name = shaderName;
    }

    /// <summary>A copy with the same properties.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._offsets) _offsets[kv.Key] = kv.Value;
    }

    /// <summary>The name of the shader the material stands for.</summary>
    public string shader { get; set; }

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _colors.ContainsKey(property) || _textures.ContainsKey(property) || _offsets.ContainsKey(property);

    public void SetFloat(string property, float value) => _floats[property] = value;

    /// <summary>The float, or 0 when it was never set.</summary>
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public bool TryGetFloat(string property, out float value) => _floats.TryGetValue(property, out value);

    public void SetColor(string property, Color value) => _colors[property] = value;

    /// <summary>The colour, or white when it was never set.</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.white;

    public void SetTexture(string property, Texture? value) => _textures[property] = value;

    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;

    public void SetTextureOffset(string property, Vector2 value) => _offsets[property] = value;

    public Vector2 GetTextureOffset(string property) => _offsets.TryGetValue(property, out var o) ? o : Vector2.Zero;
}

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>A picture held in memory (not a file of the art folder, which sprite widgets name).</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
}

/// <summary>Pixels in memory, filled from PNG bytes.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height)
    {
        pixels = new PixelImage(Math.Max(1, width), Math.Max(1, height));
    }

    public PixelImage pixels { get; private set; }
    public override int width => pixels.width;
    public override int height => pixels.height;

    /// <summary>Decodes a PNG into the texture, which takes the image's size; false (texture unchanged) when it is not one.</summary>
    public bool LoadImage(byte[]? data)
    {
        if (data is null) return false;
        try
        {
            pixels = Png.Decode(data);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}

/// <summary>A texture drawn into by <see cref="Graphics.Blit"/>; it keeps what was last drawn into it and through what.</summary>
public sealed class RenderTexture : Texture
{
    readonly int _width, _height;

    public RenderTexture(int width, int height)
    {
        _width = width;
        _height = height;
    }

    public override int width => _width;
    public override int height => _height;

    public Texture? source { get; internal set; }
    public Material? material { get; internal set; }
}

public static class Graphics
{
    /// <summary>Draws the source through the material into the target.</summary>
    public static void Blit(Texture? source, RenderTexture dest, Material? mat)
    {
        dest.source = source;
        dest.material = mat;
    }
}
