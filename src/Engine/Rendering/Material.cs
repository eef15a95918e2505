namespace Vellora.Engine;

public enum ShaderKind
{
    /// <summary>Diffuse light from the sun plus ambient.</summary>
    Lit,
    /// <summary>Diffuse plus a glow of its own, so it never falls into shadow.</summary>
    SelfIlluminated,
    /// <summary>Flat colour × texture.</summary>
    Unlit,
}

/// <summary>How a surface is drawn. Materials are shared: changing one recolours every renderer using it.</summary>
public sealed class Material
{
    public Material(string name, Color color, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Color = color;
        Shader = shader;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public ShaderKind Shader { get; set; }
    public Texture? MainTexture { get; set; }
    /// <summary>Drawn after the opaque meshes, back to front, blended.</summary>
    public bool Transparent { get; set; }
    /// <summary>How much of its own colour a self-illuminated material shows in full shadow.</summary>
    public float Emission { get; set; } = 0.35f;

    /// <summary>The engine's self-illuminated diffuse material.</summary>
    public static Material SelfIlluminatedDiffuse(string name, Color color) => new(name, color, ShaderKind.SelfIlluminated);

    public Material Clone(string? name = null) =>
        new(name ?? Name, Color, Shader) { MainTexture = MainTexture, Transparent = Transparent, Emission = Emission };

    /// <summary>Takes every value of <paramref name="other"/> (a kept copy's material brought back to its template's look).</summary>
    public void CopyFrom(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        Shader = other.Shader;
        MainTexture = other.MainTexture;
        Transparent = other.Transparent;
        Emission = other.Emission;
    }

    public override string ToString() => Name;
}
