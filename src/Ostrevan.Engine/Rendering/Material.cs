namespace Ostrevan.Engine.Rendering;

public enum ShaderKind { Lit, Unlit, Transparent }

/// <summary>How a surface looks: colour, texture, emission. Shared by reference between renderers unless copied.</summary>
public sealed class Material
{
    public string name = "";
    public ShaderKind shader = ShaderKind.Lit;
    public Color color = Color.White;
    public Texture2D mainTexture;
    /// <summary>Texture repeats per metre of generated geometry (or per UV unit).</summary>
    public float textureScale = 1f;
    public Color emissionColor = Color.Black;

    public Material() { }
    public Material(Material other)
    {
        name = other.name;
        shader = other.shader;
        color = other.color;
        mainTexture = other.mainTexture;
        textureScale = other.textureScale;
        emissionColor = other.emissionColor;
    }
}
