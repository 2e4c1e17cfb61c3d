using Kivo.Desktop.Deeplinks;

namespace Kivo.Integration.Tests.Deeplinks;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SchemeRegistrationTests : IDisposable
{
    private readonly string root = Path.Join(Path.GetTempPath(), "kivo-scheme-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Made here for each test, which is why Dispose can delete it without looking for it.
    /// </summary>
    public SchemeRegistrationTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Two layers of escaping meet in an Exec line. The quoting rule puts a backslash before a
    /// dollar sign, backtick, double quote or backslash, and the entry's string format then doubles
    /// each backslash. So $ comes out as two backslashes and $, and one backslash as four. A
    /// percent sign is doubled because a single one starts a field code such as %u. Spaces,
    /// semicolons, ampersands and pipes need only the surrounding quotes.
    /// </summary>
    [Theory]
    [InlineData("/opt/kivo/kivo", "\"/opt/kivo/kivo\"")]
    [InlineData("/home/a b/kivo", "\"/home/a b/kivo\"")]
    [InlineData("/x/$(touch pwned)/kivo", "\"/x/\\\\$(touch pwned)/kivo\"")]
    [InlineData("/x/`id`/kivo", "\"/x/\\\\`id\\\\`/kivo\"")]
    [InlineData("/x/say \"hi\"/kivo", "\"/x/say \\\\\"hi\\\\\"/kivo\"")]
    [InlineData("/x/back\\slash", "\"/x/back\\\\\\\\slash\"")]
    [InlineData("/x/100%/kivo", "\"/x/100%%/kivo\"")]
    [InlineData("/x/semi;colon&amp|pipe", "\"/x/semi;colon&amp|pipe\"")]
    public void Exec_arguments_are_quoted_so_the_path_stays_one_literal_argument(string path, string expected)
    {
        Assert.Equal(expected, SchemeRegistration.QuoteExecArgument(path));
    }

    [Fact]
    public void A_path_with_a_control_character_is_refused()
    {
        // A newline would end the Exec line and let the rest of the path be read as another line
        // of the entry.
        Assert.Throws<ArgumentException>(() => SchemeRegistration.QuoteExecArgument("/x/new\nline"));
    }

    [Fact]
    public void Registering_writes_the_entry_and_runs_xdg_mime_with_a_plain_argument_list()
    {
        string applications = Path.Join(root, "applications");
        string record = Path.Join(root, "xdg-mime-args");
        string fake = Path.Join(root, "fake xdg-mime");
        // The script writes each argument on its own line, so the record shows where one argument
        // ends and the next begins.
        File.WriteAllText(fake, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> \"" + record + "\"; done\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string program = Path.Join(root, "odd $(touch pwned) dir", "kivo");
        var output = new StringWriter();
        var errors = new StringWriter();

        int exit = SchemeRegistration.Run(output, errors, applications, [program], fake);

        Assert.Equal(0, exit);
        Assert.Equal("", errors.ToString());
        Assert.Equal(["default", "kivo.desktop", "x-scheme-handler/kivo"], File.ReadAllLines(record));
        string entry = File.ReadAllText(Path.Join(applications, "kivo.desktop"));
        Assert.Contains("MimeType=x-scheme-handler/kivo;\n", entry, StringComparison.Ordinal);
        Assert.Contains("Exec=" + SchemeRegistration.QuoteExecArgument(program) + " %u\n", entry, StringComparison.Ordinal);
        // A shell that expanded the path would have run touch and left this file in its working
        // directory.
        Assert.False(File.Exists(Path.Join(Environment.CurrentDirectory, "pwned")));
        Assert.False(File.Exists(Path.Join(root, "pwned")));
    }

    [Fact]
    public void A_missing_xdg_mime_is_reported_and_the_entry_is_still_written()
    {
        string applications = Path.Join(root, "applications");
        var errors = new StringWriter();

        int exit = SchemeRegistration.Run(new StringWriter(), errors, applications, ["/opt/kivo/kivo"], Path.Join(root, "no-such-xdg-mime"));

        // The entry is written even though the command as a whole reports failure.
        Assert.Equal(1, exit);
        Assert.Contains("was not found", errors.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Join(applications, "kivo.desktop")));
    }

    [Fact]
    public void A_failing_xdg_mime_fails_the_command()
    {
        string fake = Path.Join(root, "failing");
        File.WriteAllText(fake, "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var errors = new StringWriter();

        int exit = SchemeRegistration.Run(new StringWriter(), errors, Path.Join(root, "applications"), ["/opt/kivo/kivo"], fake);

        // The tool's own code, 3, appears only in the message; the command itself returns 1.
        Assert.Equal(1, exit);
        Assert.Contains("exit code 3", errors.ToString(), StringComparison.Ordinal);
    }
}
