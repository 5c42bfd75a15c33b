namespace Ostrevan.Engine.Rendering;

/// <summary>Textures made from code (plaster, planks, stone, tiles…), shared by name.</summary>
public static class ProceduralTextures
{
    /// <summary>The texture of that name, or null for an unknown name.</summary>
    public static Texture2D Get(string name) => throw new NotImplementedException();
}
