/*
 * Runs the serve command in process with argument lists it must refuse, expecting exit code 2 for
 * an unacceptable command line and 1 for a well-formed one whose content folder does not exist.
 */
using Kivo.Desktop.Cli;

namespace Kivo.Integration.Tests.PropertyService;

public sealed class ServeCommandTests
{
    [Theory]
    [InlineData(2, "serve")]
    [InlineData(2, "serve", "--port", "80")]
    [InlineData(2, "serve", "--content")]
    [InlineData(2, "serve", "--content", "x", "--port", "seventy")]
    [InlineData(2, "serve", "--content", "x", "--fault", "meltdown")]
    [InlineData(2, "serve", "--content", "x", "--frobnicate")]
    [InlineData(1, "serve", "--content", "/nonexistent/kivo-content-folder")]
    public async Task Bad_arguments_fail_with_an_exit_code_before_anything_runs(int exitCode, params string[] args)
    {
        Assert.Equal(exitCode, await ServeCommand.RunAsync(args));
    }
}
