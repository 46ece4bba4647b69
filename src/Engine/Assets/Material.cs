namespace Frostling.Engine;

/// <summary>
/// How a surface looks: a base colour, a gloss (0 matte to 1 shiny), an optional texture and an
/// emission strength. Materials are assets; a renderer that changes its colour gets its own copy
/// (see the renderer's <c>Material</c> property), so other objects keep theirs.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color, float gloss = 0.2f)
    {
        Name = name;
        Color = color;
        Gloss = gloss;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public float Gloss { get; set; }
    public float Emission { get; set; }
    public Texture? Texture { get; set; }

    /// <summary>Draw with transparency (alpha below 1 blends).</summary>
    public bool Transparent { get; set; }

    public Material Copy() => new(Name, Color, Gloss) { Emission = Emission, Texture = Texture, Transparent = Transparent };

    public override string ToString() => $"Material {Name} {Color}";
}
