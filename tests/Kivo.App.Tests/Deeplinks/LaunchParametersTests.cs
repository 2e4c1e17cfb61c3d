using Kivo.App.Core;
using Kivo.Engine.Logging;

namespace Kivo.App.Tests.Deeplinks;

public class LaunchParametersTests
{
    private const string Endpoint = "https://service.example/properties/api/v2/p1";

    [Theory]
    [InlineData("kivo://open?endpoint=https://service.example/properties/api/v1/p1&minimum_version=1.3.5.0", "https://service.example/properties/api/v2/p1", "1.3.5.0")]
    [InlineData("kivo://open?endpoint=http://127.0.0.1:5000/properties/api/v2/p1&minimum_version=:1.4:", "http://127.0.0.1:5000/properties/api/v2/p1", "1.4")]
    [InlineData("kivo://open?minimum_version=2.0&endpoint=https%3A%2F%2Fservice.example%2Fproperties%2Fapi%2Fv1%2Fp1", "https://service.example/properties/api/v2/p1", "2.0")]
    [InlineData("kivo://open?endpoint=https://service.example/properties/api/v2/p1&minimum_version=1.3;tail", "https://service.example/properties/api/v2/p1", "1.3")]
    [InlineData("kivo://open?endpoint=https://service.example/properties/api/v2/p1&endpoint=https://other.example/x&minimum_version=1.3", "https://service.example/properties/api/v2/p1", "1.3")]
    [InlineData("kivo://open?endpoint=https://user:pa55@service.example/properties/api/v2/p1&minimum_version=1.3", "https://service.example/properties/api/v2/p1", "1.3")]
    [InlineData("kivo://open?endpoint=https%3A%2F%2Fuser%3Apa55%40service.example%2Fproperties%2Fapi%2Fv2%2Fp1&minimum_version=1.3", "https://service.example/properties/api/v2/p1", "1.3")]
    public void A_link_with_an_address_and_a_version_is_found(string link, string expectedUrl, string expectedVersion)
    {
        var parameters = new LaunchParameters(new EngineLog());

        Assert.True(parameters.SetupAndUpdatePropertyFeed(link));

        Assert.True(parameters.HasValidParameters);
        Assert.False(parameters.Stale);
        Assert.Equal(expectedUrl, parameters.PropertyUrl);
        Assert.Equal(Version.Parse(expectedVersion), parameters.MinimumVersion);
    }

    [Theory]
    [InlineData("")]
    [InlineData("kivo://open")]
    [InlineData("kivo://open?minimum_version=1.3.5.0")]
    [InlineData("kivo://open?endpoint=&minimum_version=1.3.5.0")]
    [InlineData("kivo://open?endpoint=" + Endpoint)]
    [InlineData("kivo://open?endpoint=" + Endpoint + "&minimum_version=")]
    [InlineData("kivo://open?endpoint=file:///etc/passwd&minimum_version=1.3.5.0")]
    [InlineData("kivo://open?endpoint=javascript:alert(1)&minimum_version=1.3.5.0")]
    [InlineData("kivo://open?endpoint=../../properties/x&minimum_version=1.3.5.0")]
    [InlineData("kivo://open?endpoint=ftp://service.example/p1&minimum_version=1.3.5.0")]
    [InlineData("kivo://open?endpoint=https://service.example/p1\necho&minimum_version=1.3.5.0")]
    public void A_link_without_a_usable_address_or_version_is_set_up_but_finds_nothing(string link)
    {
        var parameters = new LaunchParameters(new EngineLog());

        Assert.True(parameters.SetupAndUpdatePropertyFeed(link));

        Assert.True(parameters.HasBeenSetup);
        Assert.False(parameters.ParametersFound);
        Assert.False(parameters.HasValidParameters);
        Assert.True(parameters.Stale);
    }

    [Theory]
    [InlineData("kivo://open?endpoint=" + Endpoint + "&minimum_version=one.two")]
    [InlineData("kivo://open?endpoint=" + Endpoint + "&minimum_version=1.2.3.4.5")]
    public void A_malformed_version_fails_the_call_and_forgets_earlier_parameters(string link)
    {
        var parameters = new LaunchParameters(new EngineLog());
        parameters.SetupAndUpdatePropertyFeed("kivo://open?endpoint=" + Endpoint + "&minimum_version=1.0");

        Assert.False(parameters.SetupAndUpdatePropertyFeed(link));

        Assert.False(parameters.HasValidParameters);
    }

    [Fact]
    public void An_overlong_link_is_refused_whole()
    {
        var parameters = new LaunchParameters(new EngineLog());
        string link = "kivo://open?endpoint=" + Endpoint + "/" + new string('a', LaunchParameters.MAXIMUM_LINK_LENGTH) + "&minimum_version=1.0";

        Assert.False(parameters.SetupAndUpdatePropertyFeed(link));

        Assert.True(parameters.HasBeenSetup);
        Assert.False(parameters.ParametersFound);
        Assert.Equal("", parameters.PropertyUrl);
    }

    [Fact]
    public void Clearing_forgets_the_link_and_marks_the_parameters_stale()
    {
        var parameters = new LaunchParameters(new EngineLog());
        parameters.SetupAndUpdatePropertyFeed("kivo://open?endpoint=" + Endpoint + "&minimum_version=1.0");

        parameters.ClearParameters();

        Assert.False(parameters.HasBeenSetup);
        Assert.False(parameters.ParametersFound);
        Assert.True(parameters.Stale);
        Assert.Equal("", parameters.PropertyUrl);
        Assert.False(parameters.HasValidParameters);
    }

    [Fact]
    public void The_link_built_for_development_hosts_reads_back()
    {
        var parameters = new LaunchParameters(new EngineLog());

        parameters.SetupAndUpdatePropertyFeed(DeeplinkReceiver.GetDeeplinkIntent(Endpoint));

        Assert.True(parameters.HasValidParameters);
        Assert.Equal(Endpoint, parameters.PropertyUrl);
        Assert.Equal(new Version(1, 3, 5, 0), parameters.MinimumVersion);
    }

    [Theory]
    [InlineData("kivo://open?endpoint=https://user:pa55@service.example/p1&minimum_version=1.3", "kivo://open?endpoint=https://service.example/p1&minimum_version=1.3")]
    [InlineData("kivo://open?endpoint=https%3A%2F%2Fuser%3Apa55%40service.example%2Fp1", "kivo://open?endpoint=https%3A%2F%2Fservice.example%2Fp1")]
    [InlineData("kivo://open?endpoint=https://service.example/p1?a=b@c", "kivo://open?endpoint=https://service.example/p1?a=b@c")]
    public void A_link_is_logged_without_any_user_name_or_password(string link, string logged)
    {
        Assert.Equal(logged, LaunchParameters.Redacted(link));
    }
}
