using Kivo.Engine.RaylibBackend;
using Kivo.Engine.XR;
using Kivo.Integration.Tests.Rendering;
using SkiaSharp;

namespace Kivo.Integration.Tests.Viewer;

/// <summary>
/// The display's window drawing a <see cref="ViewerTourBed"/>'s engine through the
/// Raylib renderer. Everything that touches the engine runs on the window's thread.
/// </summary>
internal sealed class ViewerWindow : IAsyncDisposable
{
    public const int Width = ViewerDisplay.Width;
    public const int Height = ViewerDisplay.Height;

    private readonly RaylibWorldRenderer renderer;

    private ViewerWindow(RenderThread thread, ViewerTourBed bed, RaylibWorldRenderer renderer)
    {
        Thread = thread;
        Bed = bed;
        this.renderer = renderer;
    }

    public RenderThread Thread { get; }

    public ViewerTourBed Bed { get; }

    /// <summary>A fresh engine over the demo service, drawn into the display's window.</summary>
    public static async Task<ViewerWindow> OpenAsync(ViewerContentFixture content, ViewerDisplay display)
    {
        RenderThread thread = display.Thread;
        (string folder, Kivo.PropertyService.PropertyServiceHost service) = await ViewerTourBed.StartServiceAsync(content);
        RaylibWorldRenderer? installed = null;
        ViewerTourBed bed = thread.Run(() => ViewerTourBed.Create(folder, service, runtime => installed = RaylibWorldRenderer.Install(runtime)));
        return new ViewerWindow(thread, bed, installed!);
    }

    /// <summary>Runs one engine frame and draws it (in stereo when the VR device renders); returns what reached the window.</summary>
    public Frame Draw()
    {
        ViewerTourBed bed = Bed;
        bed.Run.Step();
        return new Frame(SharedWindow.DrawAndRead(renderer, XRDevice.Of(bed.Runtime).IsStereo));
    }

    public async ValueTask DisposeAsync()
    {
        Thread.Run(renderer.Dispose);
        await Thread.Run(() => Bed.DisposeAsync().AsTask());
    }

    /// <summary>One drawn frame: RGBA, top row first.</summary>
    public sealed class Frame(byte[] rgba)
    {
        public byte[] Rgba { get; } = rgba;

        public Screenshot Screenshot { get; } = new(Width, Height, rgba);

        /// <summary>Centre of the pixels that differ clearly from <paramref name="other"/>'s.</summary>
        public (double X, double Y, int Count)? DifferenceCentroid(Frame other)
        {
            double sx = 0;
            double sy = 0;
            int n = 0;
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int o = ((y * Width) + x) * 4;
                    int d = Math.Abs(Rgba[o] - other.Rgba[o]) + Math.Abs(Rgba[o + 1] - other.Rgba[o + 1]) + Math.Abs(Rgba[o + 2] - other.Rgba[o + 2]);
                    if (d > 60)
                    {
                        sx += x + 0.5;
                        sy += y + 0.5;
                        n++;
                    }
                }
            }
            return n == 0 ? null : (sx / n, sy / n, n);
        }

        public void SavePng(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            System.Runtime.InteropServices.Marshal.Copy(Rgba, 0, bitmap.GetPixels(), Rgba.Length);
            using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, data.ToArray());
        }
    }
}
