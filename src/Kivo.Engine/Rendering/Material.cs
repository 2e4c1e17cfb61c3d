using System.Numerics;

namespace Kivo.Engine.Rendering;

/// <summary>
/// How something is drawn: a shader kind, a colour (RGBA, 0..1; alpha fades) and named texture
/// slots, the main one being <see cref="MainTextureName"/>. A material does not own the textures
/// put in it by <see cref="SetTexture"/>; <see cref="ReplaceMainTexture"/> and
/// <see cref="ReplaceTexture"/> take over the new one and dispose the one they take off, so a
/// photosphere swap never leaves the old image alive.
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";

    private readonly Dictionary<string, Texture?> textures = new();

    public Material(string name, MaterialShader shader = MaterialShader.Unlit)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>A copy sharing the textures (not owning them).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        foreach ((string k, Texture? t) in source.textures)
        {
            textures[k] = t;
        }
    }

    public string Name { get; set; }

    public MaterialShader Shader { get; set; }

    public Vector4 Color { get; set; } = Vector4.One;

    public float Alpha
    {
        get => Color.W;
        set => Color = Color with { W = value };
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? texture) => textures[name] = texture;

    /// <summary>Disposes the main texture now in the material and puts <paramref name="newTexture"/> in its place.</summary>
    public void ReplaceMainTexture(Texture? newTexture) => ReplaceTexture(MainTextureName, newTexture);

    /// <summary>Disposes the texture now in slot <paramref name="name"/> (unless it is <paramref name="newTexture"/>) and puts <paramref name="newTexture"/> there.</summary>
    public void ReplaceTexture(string name, Texture? newTexture)
    {
        Texture? old = GetTexture(name);
        textures[name] = newTexture;
        if (old is not null && !ReferenceEquals(old, newTexture))
        {
            old.Dispose();
        }
    }
}
