/*
 * Picks what the process does from its first argument and returns the exit status. Most
 * subcommands receive the whole array, their own name included; any other first argument, or none,
 * leads to option parsing and an application run.
 */
using Kivo.Desktop.Cli;

namespace Kivo.Desktop;

/// <summary>The kivo executable: a subcommand, or a run of the application.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            switch (args[0])
            {
                case "serve":
                    return ServeCommand.RunAsync(args).GetAwaiter().GetResult();
                case "demo":
                    return DemoCommand.Run(args);
                case "inspect":
                    return InspectCommand.RunAsync(args).GetAwaiter().GetResult();
                case "fetch":
                    return FetchCommand.Run(args);
                case "cache":
                    return CacheCommand.Run(args);
                case "headset":
                    return HeadsetCommand.Run(args);
                case Deeplinks.DesktopDeeplinks.REGISTER_SCHEME_COMMAND:
                    return Deeplinks.SchemeRegistration.Run(Console.Out, Console.Error);
            }
        }

        KivoOptions options;
        try
        {
            // Only parsing sits inside the try, so a FormatException from the running application
            // is not reported as a usage error.
            options = KivoOptions.Parse(args);
        }
        catch (FormatException bad)
        {
            Console.Error.WriteLine("kivo: " + bad.Message);
            Console.Error.Write(KivoOptions.Usage);
            return KivoApplication.ExitUsage;
        }
        if (options.Help)
        {
            // Requested help goes to standard output, whereas after bad input the same text goes
            // to standard error.
            Console.Out.Write(KivoOptions.Usage);
            return KivoApplication.ExitOk;
        }
        return new KivoApplication(options, Console.Out, Console.Error).Run();
    }
}
