namespace Kivo.DemoContent;

/// <summary>Counts finished items across threads and reports each step in order, one at a time.</summary>
internal sealed class ProgressCounter(int total, IProgress<DemoProgress>? progress)
{
    private readonly Lock gate = new();
    private int done;

    public void Step(string item)
    {
        lock (gate)
        {
            done++;
            progress?.Report(new DemoProgress(done, total, item));
        }
    }
}
