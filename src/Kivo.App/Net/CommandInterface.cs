namespace Kivo.App.Net;

/// <summary>A retrieval command: started once, then updated each frame while it is ready or running.</summary>
public interface CommandInterface
{
    void Execute();

    void Update();

    CommandState State();
}
