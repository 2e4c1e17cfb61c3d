namespace Kivo.Engine.Rendering;

/// <summary>
/// The progress of one texture through the <see cref="TextureUploader"/>. Yield
/// <c>Wait.Until(() => upload.IsDone)</c> in a routine to wait for it without blocking.
/// </summary>
public sealed class TextureUpload
{
    internal TextureUpload(Texture texture)
    {
        Texture = texture;
        TotalBytes = texture.ByteCount;
    }

    public Texture Texture { get; }

    public long TotalBytes { get; }

    public long BytesUploaded { get; internal set; }

    /// <summary>The texture is resident and can be drawn.</summary>
    public bool IsDone => Texture.IsResident;

    /// <summary>The texture was disposed before it became resident.</summary>
    public bool IsCancelled => Texture.IsDisposed && !IsDone;

    /// <summary>Why the backend could not take the texture (it will never be resident), or null.</summary>
    public string? Error { get; internal set; }

    public bool Failed => Error is not null;

    /// <summary>Resident, cancelled or failed: nothing more will happen to it.</summary>
    public bool IsFinished => IsDone || IsCancelled || Failed;

    public float Progress => IsDone ? 1f : TotalBytes == 0 ? 0f : (float)BytesUploaded / TotalBytes;

    /// <summary>Goes before the uploads queued without haste.</summary>
    public bool Urgent { get; internal set; }

    internal bool Allocated { get; set; }

    internal int Level { get; set; }

    internal int Row { get; set; }
}
