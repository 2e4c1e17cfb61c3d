/*
 * Runs the inspect command in-process and checks its exit code, standard output and error text.
 * Documents come from a temporary folder, or from a property service started on a local port over
 * that same folder. The exit codes form the contract: 0 when a description was printed, 1 when a
 * document could not be read or parsed, 2 when the arguments are wrong.
 */
using System.Text.Json;
using Kivo.Desktop.Cli;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Model;

public sealed class InspectCommandTests : IDisposable
{
    /// <summary>
    /// The smallest document that the tests need: one floor, one scene, one scan. Its x of 100, z
    /// of 1 and floorNumber of 1 are expected back as the position [1,1,0].
    /// </summary>
    private const string Document = """
        { "version": "v2", "error": "None", "id": "5f00cc", "details": { "price": "1" },
          "floors": { "f": { "floorNumber": 1, "scenes": {
            "a": { "name": "Hall", "thumbnail": "https://i/t.jpg", "scans": { "1": { "image": "https://i/1.jpg", "photosphereId": "one", "x": 100, "y": 0, "z": 1 } } } } } } }
        """;

    private readonly string folder = Path.Join(Path.GetTempPath(), "kivo-inspect-tests", Guid.NewGuid().ToString("N"));

    public InspectCommandTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Gives the command writers of its own in place of the console, so tests can run side by side
    /// and read both streams in full.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await InspectCommand.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string Write(string name, string content)
    {
        string path = Path.Join(folder, name);
        File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public async Task A_document_on_disk_prints_as_one_json_object()
    {
        // The leading "inspect" is accepted here, while other tests leave it out: both forms must
        // work.
        var (code, output, error) = await Run("inspect", Write("doc.json", Document));
        Assert.Equal((0, ""), (code, error));
        using var json = JsonDocument.Parse(output);
        Assert.Equal("5f00cc", json.RootElement.GetProperty("id").GetString());
        // Spaces and line feeds are removed so that the check does not depend on how the JSON is
        // indented.
        Assert.Equal("[1,1,0]", json.RootElement.GetProperty("floors")[0].GetProperty("scenes")[0].GetProperty("scans")[0].GetProperty("position").GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.Equal(["one"], json.RootElement.GetProperty("navGraph").GetProperty("scans").EnumerateObject().Select(p => p.Name));
    }

    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"id\": ", "not valid JSON")]
    [InlineData("{ \"version\": \"v2\", \"id\": \"p\", \"floors\": { \"f\": { \"floorNumber\": \"two\" } } }", "'floorNumber'")]
    [InlineData("{ \"id\": \"../../escape\" }", "cannot name a folder")]
    public async Task A_document_that_does_not_parse_exits_non_zero_with_one_line(string content, string reason)
    {
        var (code, output, error) = await Run(Write("bad.json", content));
        // Output must stay empty on failure, so that a program reading it does not get half an
        // object.
        Assert.Equal((1, ""), (code, output));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The closing line break is trimmed first, otherwise the split would give a second, empty
        // entry.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        // The id "../../escape" climbs two levels from this folder. The check looks there, to see
        // that the refusal came before a folder was made.
        Assert.False(Directory.Exists(Path.Join(folder, "..", "..", "escape")));
    }

    [Fact]
    public async Task A_missing_file_or_bad_arguments_are_reported()
    {
        // A path that leads to no file is a failed read, code 1. No arguments, --url without a
        // value, and file or ftp addresses are usage errors, code 2.
        Assert.Equal(1, (await Run(Path.Join(folder, "missing.json"))).Code);
        Assert.Equal(2, (await Run()).Code);
        Assert.Equal(2, (await Run("--url")).Code);
        Assert.Equal(2, (await Run("--url", "file:///etc/passwd")).Code);
        Assert.Equal(2, (await Run("--url", "ftp://host/doc")).Code);
    }

    [Fact]
    public async Task A_document_is_fetched_from_the_property_service()
    {
        string content = Path.Join(folder, "content");
        Directory.CreateDirectory(Path.Join(content, "properties", "5f00cc"));
        File.WriteAllText(Path.Join(content, "properties", "5f00cc", "v2.json"), Document);
        // Port 0 lets the system pick a free port, so the address must be taken from BaseUrl after
        // the start.
        await using PropertyServiceHost host = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content, Port = 0 });

        var (code, output, error) = await Run("--url", host.BaseUrl.TrimEnd('/') + "/properties/api/v2/5f00cc");

        Assert.Equal((0, ""), (code, error));
        using var json = JsonDocument.Parse(output);
        Assert.Equal("5f00cc", json.RootElement.GetProperty("id").GetString());
    }

    [Fact]
    public async Task A_missing_property_on_the_service_prints_its_verdict()
    {
        string content = Path.Join(folder, "content");
        // The properties folder exists but is empty, so the service runs normally and just lacks
        // the id.
        Directory.CreateDirectory(Path.Join(content, "properties"));
        await using PropertyServiceHost host = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content, Port = 0 });

        var (code, output, _) = await Run("--url", host.BaseUrl.TrimEnd('/') + "/properties/api/v2/5f00dd");

        // Unlike a missing file, this is a success: the service answered, and its verdict is the
        // content to print.
        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        Assert.Equal("DoesNotExist", json.RootElement.GetProperty("serverError").GetString());
        // GetProperty throws when the name is absent, so navGraph must be written out as null and
        // not left out.
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("navGraph").ValueKind);
    }
}
