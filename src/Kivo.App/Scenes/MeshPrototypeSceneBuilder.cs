using System.Drawing;
using System.Numerics;
using Kivo.App.Mesh;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Scenes;

/// <summary>
/// "40_MeshPrototype": the older stand-alone photosphere viewer over the data folder's "photos" pictures,
/// with its line of text before the viewer. In no grouping: opened only by the mesh prototype tools.
/// </summary>
public static class MeshPrototypeSceneBuilder
{
    public static void Build(Scene scene)
    {
        SceneObject root = scene.CreateObject("MeshPrototype");
        SceneObject sphere = root.CreateChild("Photosphere");
        PhotosphereRenderer renderer = sphere.AddComponent<PhotosphereRenderer>();
        SceneObject info = root.CreateChild("OnScreenInfo");
        info.Transform.LocalPosition = new Vector3(0f, -0.6f, 2.5f);
        info.Transform.LocalScale = new Vector3(0.004f, 0.004f, 0.004f);
        info.AddComponent<RectTransform>().SizeDelta = new Vector2(360f, 120f);
        info.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        UiKit.Paint(UiKit.Fill(info, "Background"), Color.FromArgb(200, 12, 14, 20), 10f);
        TextLabel text = UiKit.TextIn(info, "Text", "", 18f, Color.White, TextAnchor.MiddleCenter);
        PhotosphereViewer viewer = root.AddComponent<PhotosphereViewer>();
        viewer.MeshRenderer = renderer;
        viewer.Photosphere = sphere;
        viewer.OnScreenInfo = text;
    }
}
