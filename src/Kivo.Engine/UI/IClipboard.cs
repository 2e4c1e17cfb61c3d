namespace Kivo.Engine.UI;

/// <summary>The system clipboard; the window host registers one in the runtime's services.</summary>
public interface IClipboard
{
    void SetText(string text);
}
