using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Kivo.Engine.XR;

namespace Kivo.App.Core;

/// <summary>
/// The values that depend on where Kivo is deployed: service base URLs, analytics keys, the
/// address-lookup service and office address, the web, store and support addresses, the headset
/// viewer profiles, the phone screen the window stands for and the support e-mail address. Read from <see cref="FileName"/> in the data
/// folder, then overridden from the command line. The defaults point at the embedded demo service.
/// The keys are secrets: <see cref="ToString"/> and <see cref="Describe"/> never show them.
/// </summary>
public sealed record DeploymentSettings
{
    public const string FileName = "kivo-settings.json";

    /// <summary>Where the embedded demo service listens unless told otherwise.</summary>
    public const string DemoServiceBaseUrl = "http://127.0.0.1:47625/";

    /// <summary>The key the demo service accepts for telemetry.</summary>
    public const string DemoTelemetryKey = "kivo-demo-telemetry-key";

    public string PropertyServiceBaseUrl { get; init; } = DemoServiceBaseUrl;

    public string ProductionAnalyticsBaseUrl { get; init; } = DemoServiceBaseUrl;

    public string TestAnalyticsBaseUrl { get; init; } = DemoServiceBaseUrl;

    /// <summary>Answers a plain-text GET with the caller's public address.</summary>
    public string AddressLookupUrl { get; init; } = DemoServiceBaseUrl + "ip";

    public string OfficeAddress { get; init; } = "203.0.113.10";

    public string WebUrl { get; init; } = "https://kivo.example/";

    public string StoreUrl { get; init; } = "https://kivo.example/download";

    public string SupportUrl { get; init; } = "https://support.kivo.example/";

    public string FeedbackEmailAddress { get; init; } = "support@kivo.example";

    /// <summary>The maker's headset, from the device parameters the application carries.</summary>
    public string HeadsetViewerProfileUri { get; init; } = ViewerProfileUri.Build(ViewerProfileBase, DeviceParamsFile.BuiltIn());

    public string CardboardV2ViewerProfileUri { get; init; } = ViewerProfileUri.Build(ViewerProfileBase, CardboardDeviceParams.Default);

    public string ToyViewerProfileUri { get; init; } = ViewerProfileUri.Build(ViewerProfileBase, CardboardDeviceParams.Default with { Model = "Toy viewer" });

    /// <summary>The onboarding lessons' thresholds; none set keeps every lesson off.</summary>
    public OnboardingThresholds? OnboardingThresholds { get; init; }

    private const string ViewerProfileBase = "https://kivo.example/viewer";

    /// <summary>The phone screen the window stands for in a viewer: "WIDTH,HEIGHT,BEZEL" in metres, the bezel lying between the tray and the screen.</summary>
    public string PhoneScreen { get; init; } = Kivo.Engine.XR.PhoneScreen.Default.ToString();

    /// <summary>The most memory, in MiB, decoded photospheres kept for quick moves may take ("1280"; 0 keeps only the one shown).</summary>
    public string PhotosphereMemoryLimitMiB { get; init; } = "1280";

    /// <summary><see cref="PhotosphereMemoryLimitMiB"/> in bytes; a value that is not a whole number of MiB from 0 up gives the default.</summary>
    public long PhotosphereMemoryLimitBytes =>
        long.TryParse(PhotosphereMemoryLimitMiB, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long mib) && mib <= 1L << 20
            ? mib << 20
            : Viewer.Photosphere.PhotosphereTextureCache.DEFAULT_MEMORY_LIMIT_BYTES;

    [JsonPropertyName("productionUserFocusKey")]
    public string ProductionUserFocusKey { get; init; } = DemoTelemetryKey;

    [JsonPropertyName("productionEventsKey")]
    public string ProductionEventsKey { get; init; } = DemoTelemetryKey;

    [JsonPropertyName("testUserFocusKey")]
    public string TestUserFocusKey { get; init; } = DemoTelemetryKey;

    [JsonPropertyName("testEventsKey")]
    public string TestEventsKey { get; init; } = DemoTelemetryKey;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <summary>
    /// The settings file in <paramref name="dataFolder"/> over the defaults. A missing file gives the
    /// defaults; an unreadable one gives the defaults and a reason in <paramref name="problem"/>.
    /// </summary>
    public static DeploymentSettings Load(string dataFolder, out string? problem)
    {
        problem = null;
        string path = Path.Join(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return new DeploymentSettings();
        }
        try
        {
            DeploymentSettings? read = JsonSerializer.Deserialize<DeploymentSettings>(File.ReadAllText(path), JsonOptions);
            if (read is null)
            {
                problem = $"{FileName} is empty; using the defaults.";
                return new DeploymentSettings();
            }
            return WithoutControlCharacters(read, out problem).Normalised();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"{FileName} could not be read ({ex.Message}); using the defaults.";
            return new DeploymentSettings();
        }
    }

    /// <summary>
    /// The settings read, with every value that holds a control character (a line break in a key
    /// would end the header it is sent in) replaced by its default. The problem names the settings,
    /// never their values.
    /// </summary>
    private static DeploymentSettings WithoutControlCharacters(DeploymentSettings read, out string? problem)
    {
        problem = null;
        var defaults = new DeploymentSettings();
        var refused = new List<string>();
        foreach (var property in typeof(DeploymentSettings).GetProperties().Where(p => p.PropertyType == typeof(string) && p.CanWrite))
        {
            if (property.GetValue(read) is string value && value.Any(char.IsControl))
            {
                property.SetValue(read, property.GetValue(defaults));
                refused.Add(JsonNamingPolicy.CamelCase.ConvertName(property.Name));
            }
        }
        if (refused.Count > 0)
        {
            problem = $"{FileName}: {string.Join(", ", refused)} {(refused.Count == 1 ? "holds" : "hold")} a control character and {(refused.Count == 1 ? "is" : "are")} not used; the default stands.";
        }
        return read;
    }

    /// <summary>The setting names as the file and <see cref="WithOverrides"/> spell them (camelCase).</summary>
    public static IReadOnlyList<string> Names { get; } = typeof(DeploymentSettings).GetProperties()
        .Where(p => p.PropertyType == typeof(string) && p.CanWrite)
        .Select(p => JsonNamingPolicy.CamelCase.ConvertName(p.Name))
        .ToArray();

    /// <summary>True for the settings that are secrets (the analytics keys).</summary>
    public static bool IsSecret(string name) => name.EndsWith("Key", StringComparison.Ordinal);

    /// <summary>
    /// These settings with <paramref name="overrides"/> (name to value) applied. Throws
    /// <see cref="FormatException"/> for an unknown name.
    /// </summary>
    public DeploymentSettings WithOverrides(IReadOnlyDictionary<string, string> overrides)
    {
        if (overrides.Count == 0)
        {
            return this;
        }
        var node = (JsonObject)JsonSerializer.SerializeToNode(this, JsonOptions)!;
        foreach ((string name, string value) in overrides)
        {
            if (!Names.Contains(name, StringComparer.Ordinal))
            {
                throw new FormatException($"'{name}' is not a setting (one of {string.Join(", ", Names)}).");
            }
            if (value.Any(char.IsControl))
            {
                throw new FormatException($"The value given for '{name}' holds a control character.");
            }
            node[name] = value;
        }
        return (node.Deserialize<DeploymentSettings>(JsonOptions) ?? this).Normalised();
    }

    /// <summary>Every service setting pointed at one service (the embedded one, or the one given with --service).</summary>
    public DeploymentSettings WithService(string baseUrl)
    {
        string root = WithTrailingSlash(baseUrl);
        return this with
        {
            PropertyServiceBaseUrl = root,
            ProductionAnalyticsBaseUrl = root,
            TestAnalyticsBaseUrl = root,
            AddressLookupUrl = root + "ip",
        };
    }

    /// <summary>The embedded demo's deployment: the demo's lesson thresholds unless the settings file sets its own.</summary>
    public DeploymentSettings WithDemoOnboarding() => this with { OnboardingThresholds = OnboardingThresholds ?? Core.OnboardingThresholds.Demo };

    /// <summary>Base URLs end in "/" so paths can be appended.</summary>
    public DeploymentSettings Normalised() => this with
    {
        PropertyServiceBaseUrl = WithTrailingSlash(PropertyServiceBaseUrl),
        ProductionAnalyticsBaseUrl = WithTrailingSlash(ProductionAnalyticsBaseUrl),
        TestAnalyticsBaseUrl = WithTrailingSlash(TestAnalyticsBaseUrl),
    };

    /// <summary>The non-secret settings, for logs and bug reports.</summary>
    public string Describe() =>
        $"property service {PropertyServiceBaseUrl}, analytics {ProductionAnalyticsBaseUrl}, address lookup {AddressLookupUrl}";

    public override string ToString() => Describe();

    public static string WithTrailingSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
