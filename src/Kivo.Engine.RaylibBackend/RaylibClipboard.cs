using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using Raylib_cs;

namespace Kivo.Engine.RaylibBackend;

/// <summary>The system clipboard through the window; registered once the window is open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
