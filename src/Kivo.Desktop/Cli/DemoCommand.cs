/*
 * Reads the "demo generate" options and runs DemoGenerator with a progress bar on standard error,
 * while "demo mesh" is handed on to DemoMeshCommand. Ctrl+C is turned into a cancellation token
 * for as long as the generator runs. Progress reports go through SynchronousProgress straight to
 * ProgressBar.Draw, and Finish ends the bar's line before any closing message. Success returns 0;
 * bad arguments, cancellation and the caught failures return 2.
 */
using System.Diagnostics;
using System.Globalization;
using Kivo.DemoContent;

namespace Kivo.Desktop.Cli;

/// <summary><c>kivo demo generate --out DIR [--size N] [--seed S]</c>: renders the demo content folder.</summary>
public static class DemoCommand
{
    private const string USAGE = "usage: kivo demo generate --out DIR [--size N] [--seed S]\n       kivo demo mesh [--data-dir DIR] [--size N] [--seed S] [--remove]";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Span<string> rest = args.AsSpan();
        if (rest.Length > 0 && rest[0] == "demo")
        {
            rest = rest[1..];
        }

        if (rest.Length > 0 && rest[0] == "mesh")
        {
            return DemoMeshCommand.Run(rest[1..]);
        }

        if (rest.Length == 0 || rest[0] != "generate")
        {
            return Fail(USAGE);
        }

        rest = rest[1..];

        string? output = null;
        int size = 4096, seed = 1;
        // Each option uses two arguments: with "--size 1024 --seed 7", i moves from 0 to 1 and
        // then from 2 to 3. An option in last place is reported as lacking a value, even if its
        // name is unknown.
        for (int i = 0; i < rest.Length; i++)
        {
            string option = rest[i];
            if (i + 1 >= rest.Length)
            {
                return Fail($"{option} needs a value.\n{USAGE}");
            }

            string value = rest[++i];
            if (option == "--out")
            {
                output = value;
            }
            else if (!DemoSizeAndSeed.TryRead(option, value, ref size, ref seed))
            {
                return Fail($"Unknown option or bad value: {option} {value}\n{USAGE}");
            }
        }
        // The output folder has no default, unlike the size (4096) and the seed (1).
        if (output is null)
        {
            return Fail(USAGE);
        }

        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl+C, and the generator would
            // not get to see the token and stop by itself.
            e.Cancel = true;
            cancel.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        var clock = Stopwatch.StartNew();
        var bar = new ProgressBar(Console.Error);
        try
        {
            DemoGenerator.Generate(new DemoOptions(output, size, seed), new SynchronousProgress(bar.Draw), cancel.Token);
            bar.Finish();
            Console.Error.WriteLine($"Demo content written to {Path.GetFullPath(output)} in {clock.Elapsed.TotalSeconds:F1} s.");
            return 0;
        }
        catch (OperationCanceledException)
        {
            bar.Finish();
            return Fail("Demo generation cancelled; nothing was changed.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            bar.Finish();
            return Fail("Demo generation failed: " + e.Message);
        }
        finally
        {
            // CancelKeyPress is static and would keep the handler after this method ends; a later
            // Ctrl+C would then call Cancel on a disposed source.
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>Reports on the generating thread (a Progress&lt;T&gt; would post to the thread pool out of order).</summary>
    private sealed class SynchronousProgress(Action<DemoProgress> report) : IProgress<DemoProgress>
    {
        public void Report(DemoProgress value) => report(value);
    }

    /// <summary>A one-line text progress bar redrawn in place.</summary>
    private sealed class ProgressBar(TextWriter writer)
    {
        private const int WIDTH = 32;
        private bool drawn;

        public void Draw(DemoProgress p)
        {
            // A total of zero draws a full bar and avoids dividing by zero. Otherwise integer
            // division rounds down: 8 of 64 gives 8 * 32 / 64 = 4 marks.
            int filled = p.Total == 0 ? WIDTH : p.Done * WIDTH / p.Total;
            string item = p.Item.Length > 40 ? p.Item[..40] : p.Item;
            // The carriage return redraws over the same line. The item is cut to 40 characters and
            // padded to 40, so a short name covers what a longer one left.
            writer.Write($"\r[{new string('#', filled)}{new string('.', WIDTH - filled)}] {p.Done}/{p.Total} {item,-40}");
            drawn = true;
        }

        public void Finish()
        {
            // Ends the line only if a bar was drawn, and clearing the flag makes a second call do
            // nothing.
            if (drawn)
            {
                writer.WriteLine();
            }

            drawn = false;
        }
    }
}
