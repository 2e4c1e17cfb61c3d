/*
 * Switches one object's canvas between a world-space set-up for VR and a screen-space overlay for
 * 2D. Setup records the requested type, then adjusts the sibling Canvas, if there is one, and the
 * object's own transform. The distance from the camera is not stored separately: it is the
 * transform's local z, which Setup also writes in the overlay cases.
 */
using System.Numerics;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Shell;

/// <summary>The three canvas set-ups of the application: landscape and portrait overlays in 2D, and the world-space canvas of the VR view.</summary>
public sealed class CanvasScalerForVR : Component
{
    public static readonly Vector3 OVERLAY_SCALE = new(3.838081f, 3.838081f, 3.838081f);
    public static readonly Vector3 WORLD_SPACE_CENTIMETER_SCALE = new(0.01f, 0.01f, 0.01f);

    public PresetCanvasType CanvasType { get; private set; }

    public int ChoiceIndex { get; set; }

    /// <summary>Pixels per unit of dynamically made canvas graphics (text).</summary>
    public float DynamicPixelsPerUnit { get; private set; } = 1f;

    /// <summary>The canvas's distance in front of the camera (its local z).</summary>
    public float DistanceFromCamera
    {
        get => Transform.LocalPosition.Z;
        // Replaces the whole position, so any sideways or vertical offset is lost.
        set => Transform.LocalPosition = new Vector3(0f, 0f, value);
    }

    /// <summary>
    /// Can be called again to change mode. Going to an overlay resets the position, while going to
    /// VR leaves it alone, so after a 2D spell DistanceFromCamera reads 0 until it is set again.
    /// </summary>
    public void Setup(PresetCanvasType canvasType)
    {
        CanvasType = canvasType;
        Canvas? canvas = SceneObject.GetComponent<Canvas>();
        switch (canvasType)
        {
            case PresetCanvasType.VirtualRealityWorldSpace:
                if (canvas is not null)
                {
                    canvas.RenderMode = CanvasRenderMode.WorldSpace;
                    canvas.ReferenceResolution = new Vector2(1.6f, 0.9f);
                    canvas.MatchWidthOrHeight = 0f;
                }
                // The centimetre scale needs a RectTransform on the object; the overlay scale
                // below is applied without that check.
                if (SceneObject.GetComponent<RectTransform>() is not null)
                {
                    Transform.LocalScale = WORLD_SPACE_CENTIMETER_SCALE;
                }
                DynamicPixelsPerUnit = 3f;
                break;
            case PresetCanvasType.PortraitOverlayIn2D:
            case PresetCanvasType.LandscapeOverlayIn2D:
                if (canvas is not null)
                {
                    canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
                    // Both overlays share everything except this reference resolution.
                    canvas.ReferenceResolution = canvasType == PresetCanvasType.PortraitOverlayIn2D
                        ? ViewSettings.HALF_IPHONE8_PORTRAIT_RESOLUTION
                        : ViewSettings.HALF_IPHONE8_LANDSCAPE_RESOLUTION;
                    canvas.MatchWidthOrHeight = 0f;
                }
                Transform.LocalScale = OVERLAY_SCALE;
                Transform.LocalPosition = Vector3.Zero;
                DynamicPixelsPerUnit = 1f;
                break;
        }
    }
}
