using BenchmarkDotNet.Running;

namespace Kivo.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render")
        {
            // A frame-time scenario in a window, not a BenchmarkDotNet run.
            Rendering.RenderScenario.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "viewer")
        {
            // The viewer touring the demo house in a window: frame times, move times, memory.
            Viewer.ViewerTourScenario.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "firststart")
        {
            // A first start of kivo: to the lobby, to the photospheres, peak memory.
            DemoContent.FirstStartScenario.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "fetch")
        {
            // kivo fetch of the demo house beside curl, one line per figure.
            Download.FetchScenario.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "stress")
        {
            // kivo --stress over the embedded demo: resident memory after the first minute and at the end.
            Stress.StressMemoryScenario.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "parse-types")
        {
            // Where a parse's bytes go, by type.
            Model.ParseAllocationsByType.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "parse")
        {
            // Document → model beside JsonDocument.Parse, one line per figure.
            Model.ParsingScenario.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
