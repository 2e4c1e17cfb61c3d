namespace Kivo.Engine.Rendering;

/// <summary>A model read, or why it could not be.</summary>
public sealed record ModelReadResult(MeshModel? Model, string? Error)
{
    public bool Succeeded => Model is not null;

    public static ModelReadResult Read(MeshModel model) => new(model, null);

    public static ModelReadResult Failed(string error) => new(null, error);
}
