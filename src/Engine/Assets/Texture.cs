namespace Frostling.Engine;

/// <summary>An RGBA picture, 8 bits a channel, rows from the top.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture '{name}': size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"texture '{name}': expected {width * height * 4} bytes, got {rgba.Length}");
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Set by a renderer that uploaded the texture; the engine never reads it.</summary>
    public object? RendererHandle { get; set; }
}

/// <summary>A picture for UI images and sprite renderers: a texture (or a part of one).</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    public override string ToString() => $"Sprite {Name}";
}
