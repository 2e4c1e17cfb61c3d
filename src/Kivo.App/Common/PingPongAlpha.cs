using System.Drawing;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Common;

/// <summary>Blinks its object's image by raising and lowering its alpha a fixed step per frame, from creation until stopped.</summary>
public sealed class PingPongAlpha : Component
{
    private Image? image;
    private PingPongState pingPongState = PingPongState.PING;
    private float alpha = 1f;

    public bool IsRunning { get; private set; }

    /// <summary>Alpha change per frame (not scaled by frame time).</summary>
    public float Speed { get; set; } = 0.02f;

    public void Run() => IsRunning = true;

    /// <summary>Stops blinking, leaving the alpha where it is.</summary>
    public void Stop() => IsRunning = false;

    protected override void Awake()
    {
        image = SceneObject.GetComponent<Image>();
        alpha = image is null ? 1f : image.Color.A / 255f;
        IsRunning = true;
    }

    protected override void Update()
    {
        if (!IsRunning || image is null)
        {
            return;
        }
        if (alpha >= 1f)
        {
            pingPongState = PingPongState.PONG;
        }
        else if (alpha <= 0f)
        {
            pingPongState = PingPongState.PING;
        }
        alpha += pingPongState == PingPongState.PONG ? -Speed : Speed;
        // The float is kept so small steps are not lost to the colour's byte.
        image.Color = Color.FromArgb((int)Math.Round(Math.Clamp(alpha, 0f, 1f) * 255f), image.Color);
    }
}
