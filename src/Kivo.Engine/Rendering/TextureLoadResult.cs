using Kivo.Engine.Imaging;

namespace Kivo.Engine.Rendering;

/// <summary>A texture read from a file, or why not: <see cref="Texture"/> is null exactly when the decode failed or was cancelled.</summary>
public sealed record TextureLoadResult(Texture? Texture, DecodeFailure Failure, string Message)
{
    public bool Succeeded => Texture is not null;
}
