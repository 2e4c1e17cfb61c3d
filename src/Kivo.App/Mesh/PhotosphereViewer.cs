/*
 * Lists the files of one folder at start-up and puts one at a time on a sphere as its texture,
 * with a caption. Awake builds the list once and Start shows the first entry; afterwards Update
 * turns input into Swipe or Cancel. Show writes the caption at once and starts Decode, which hands
 * its image to Put through the dispatcher. The cancellation token ties these together: each Show
 * cancels the load before it, so a late result cannot replace a newer choice.
 */
using System.Globalization;
using System.Numerics;
using Kivo.Engine.Imaging;
using Kivo.Engine.Input;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Mesh;

/// <summary>
/// The older stand-alone viewer: shows the pictures of the data folder's "photos" folder one by one on the
/// photosphere, a swipe going to the previous or next one, the headset button stepping the sphere's scale
/// through <see cref="ScaleModifiers"/>; a line of text names the picture. Pictures are decoded off the
/// main thread. Swipes are horizontal drags of a fifth of the screen; the headset button is the space key.
/// </summary>
public sealed class PhotosphereViewer : Component
{
    public const string PhotosFolder = "photos";
    public const string CancelKey = "space";

    /// <summary>
    /// Factors of OriginalScale, not of the previous step, so repeated presses do not accumulate:
    /// an original scale of 2 gives 3 at index 1 and 4 at index 2.
    /// </summary>
    public static readonly float[] ScaleModifiers = [1f, 1.5f, 2f, 1.5f, 1f, 0.5f, 0.25f, 0.15f, 0.1f, 0.1f, 0.25f, 0.5f];

    private Vector2 swipeStart;
    private CancellationTokenSource? loading;
    private Texture? shown;

    public PhotosphereRenderer? MeshRenderer { get; set; }

    public TextLabel? OnScreenInfo { get; set; }

    public SceneObject? Photosphere { get; set; }

    public Vector3 OriginalScale { get; private set; } = Vector3.One;

    public int ScaleIndex { get; private set; }

    public IReadOnlyList<string> AvailableImages { get; private set; } = [];

    public int CurrentIndex { get; private set; }

    /// <summary>
    /// Kept without the scale line, which SetText appends, so Cancel can redraw the caption without
    /// reading the file's details again.
    /// </summary>
    public string FileText { get; private set; } = "";

    public bool IsImagesAvailable { get; private set; }

    public string PhotoDirectory { get; private set; } = "";

    protected override void Awake()
    {
        string data = Runtime.Folders.PersistentDataPath;
        PhotoDirectory = Path.Join(data, PhotosFolder) + Path.DirectorySeparatorChar;
        if (Directory.Exists(PhotoDirectory))
        {
            // Ordinal sorting makes the order repeatable but not numeric: "10.jpg" comes before
            // "2.jpg". Files added later are not picked up.
            AvailableImages = [.. Directory.GetFiles(PhotoDirectory).Order(StringComparer.Ordinal)];
        }
        IsImagesAvailable = AvailableImages.Count > 0;
    }

    protected override void Start()
    {
        if (Photosphere is not null)
        {
            OriginalScale = Photosphere.Transform.LocalScale;
        }
        if (IsImagesAvailable)
        {
            Show(CurrentIndex);
        }
        else
        {
            SetText("No images found in " + Runtime.Folders.PersistentDataPath);
        }
    }

    protected override void Update()
    {
        if (!IsImagesAvailable)
        {
            return;
        }
        if (Runtime.Input.KeyDown(CancelKey))
        {
            Cancel();
        }
        foreach (Touch touch in Runtime.Input.Touches)
        {
            // The distance counts only when the touch ends, and must exceed the threshold: on a
            // screen 1000 wide, 200 is ignored and 201 swipes.
            if (touch.Phase == TouchPhase.Began)
            {
                swipeStart = touch.Position;
            }
            else if (touch.Phase == TouchPhase.Ended && MathF.Abs(touch.Position.X - swipeStart.X) > Runtime.Input.ScreenWidth / 5f)
            {
                Swipe(left: touch.Position.X < swipeStart.X);
            }
        }
    }

    /// <summary>The headset button: the next scale step, wrapping to the first.</summary>
    public void Cancel()
    {
        if (!IsImagesAvailable)
        {
            return;
        }
        ScaleIndex = (ScaleIndex + 1) % ScaleModifiers.Length;
        if (Photosphere is not null)
        {
            Photosphere.Transform.LocalScale = OriginalScale * ScaleModifiers[ScaleIndex];
        }
        SetText(FileText);
    }

    /// <summary>Left: the previous picture (wrapping to the last); right: the next (wrapping to the first).</summary>
    public void Swipe(bool left)
    {
        if (!IsImagesAvailable)
        {
            return;
        }
        int n = AvailableImages.Count;
        // Adding n before subtracting keeps the remainder from going negative: with 5 pictures,
        // left from 0 gives (0 + 5 - 1) % 5 = 4.
        Show(left ? (CurrentIndex + n - 1) % n : (CurrentIndex + 1) % n);
    }

    private void Show(int index)
    {
        CurrentIndex = index;
        string path = AvailableImages[index];
        long bytes = new FileInfo(path).Length;
        // Whole kilobytes, rounded down: 1023 bytes reads "0 KB" and 2097152 reads "2,048 KB".
        FileText = "(" + (index + 1) + "/" + AvailableImages.Count + ")\n" + path[(path.LastIndexOf('/') + 1)..] + "\n"
            + (bytes / 1024).ToString("N0", CultureInfo.InvariantCulture) + " KB\n";
        SetText(FileText);
        loading?.Cancel();
        loading = new CancellationTokenSource();
        CancellationToken ct = loading.Token;
        _ = Decode(path, ct);
    }

    private async Task Decode(string path, CancellationToken ct)
    {
        DecodeResult result = await ImagingService.Shared.DecodeFileAsync(path, ImageLimits.Photosphere, ct).ConfigureAwait(false);
        if (result.Image is { } image)
        {
            // After ConfigureAwait(false) this may run on a pool thread, so the texture work is
            // posted. Without an image nothing is posted and the current picture stays.
            Runtime.Dispatcher.Post(() => Put(image, path, ct));
        }
    }

    private void Put(DecodedImage image, string path, CancellationToken ct)
    {
        // Checked again here because another Show or the destruction may come between posting and
        // running.
        if (ct.IsCancellationRequested || IsDestroyed || MeshRenderer?.Material is not { } material)
        {
            return;
        }
        var texture = Texture.FromImage(image, Path.GetFileName(path));
        texture.WrapU = TextureWrap.Repeat;
        // Swap first, dispose second, so the material is not left holding a disposed texture.
        material.ReplaceMainTexture(texture);
        shown?.Dispose();
        shown = texture;
    }

    private void SetText(string text)
    {
        if (OnScreenInfo is not null)
        {
            OnScreenInfo.Text = IsImagesAvailable
                ? text + "Scale: " + ScaleModifiers[ScaleIndex].ToString("0.##", CultureInfo.InvariantCulture)
                : text;
        }
    }

    protected override void OnDestroy()
    {
        // Cancelling first makes a Put that is still queued return early, before it creates a
        // texture nobody would dispose.
        loading?.Cancel();
        MeshRenderer?.Material?.ReplaceMainTexture(null);
        shown?.Dispose();
    }
}
