/*
 * Checks helpers that parse links, compose mail links, judge server certificates and sort HTTP
 * status codes into classes. Most tests pass literal input straight to a static method and compare
 * the result. The mail test hands in a lambda as the opener, so no mail program starts, and the
 * certificate test makes its own key, certificate and chain in memory.
 */
using System.Collections.Specialized;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kivo.App.Net;

namespace Kivo.App.Tests.Net;

public sealed class WebUtilsTests
{
    /// <summary>
    /// The rows show the rules: text up to the ? is dropped, and so is text from the ; on. A part
    /// with two = signs keeps its name but gets an empty value, a trailing &amp; adds a pair with
    /// an empty name, and percent escapes stay as they are.
    /// </summary>
    [Theory]
    [InlineData("myapp://open?id=abc&x=1;extra", "id=abc|x=1")]
    [InlineData("id", "id=")]
    [InlineData("a=1=2&b", "a=|b=")]
    [InlineData("?a=1&a=2&", "a=1|a=2|=")]
    [InlineData("kivo://open?endpoint=http%3A%2F%2Fh%2Fx", "endpoint=http%3A%2F%2Fh%2Fx")]
    public void Query_strings_parse_into_ordered_undecoded_pairs(string text, string expected)
    {
        NameValueCollection pairs = WebUtils.GetNameValueCollection(text);
        // AllKeys lists a repeated name once, so GetValues is needed to bring back both a=1 and
        // a=2.
        IEnumerable<string> flat = pairs.AllKeys.SelectMany(k => pairs.GetValues(k)!.Select(v => k + "=" + v));
        Assert.Equal(expected, string.Join("|", flat));
    }

    [Fact]
    public void An_empty_text_gives_an_empty_collection()
    {
        Assert.Empty(WebUtils.GetNameValueCollection(""));
        Assert.Empty(WebUtils.GetNameValueCollection(null));
    }

    /// <summary>
    /// A query stays part of the name, while an empty last segment or .. gives null.
    /// </summary>
    [Theory]
    [InlineData("http://h/a/b/photo_01.jpg", "photo_01.jpg")]
    [InlineData("photo.jpg", "photo.jpg")]
    [InlineData("http://h/a/p.jpg?size=2", "p.jpg?size=2")]
    [InlineData("", null)]
    [InlineData("http://h/a/", null)]
    [InlineData("http://h/a/..", null)]
    public void Image_file_names_are_the_last_segment_and_never_climb_out(string url, string? expected) =>
        Assert.Equal(expected, WebUtils.GetPathFromImageUrl(url));

    [Fact]
    public void Mail_subjects_are_escaped_with_percent_twenty_for_spaces()
    {
        Assert.Equal("mailto:help@kivo.test?subject=Hello%20there&body=a%2Bb%20%26c",
            WebUtils.ComposeEmailUrl("help@kivo.test", "Hello there", "a+b &c"));
        // The opener only stores the link it is given; without an opener, SendEmail must return
        // false instead of throwing.
        string? opened = null;
        Assert.True(WebUtils.SendEmail(u => opened = u, "x@y", "s", ""));
        Assert.Equal("mailto:x@y?subject=s&body=", opened);
        Assert.False(WebUtils.SendEmail(null, "x@y", "s", ""));
    }

    [Fact]
    public void Certificates_pass_only_without_faults_or_with_unknown_revocation_alone()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=kivo.test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using X509Certificate2 certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var chain = new X509Chain();
        // Without revocation checks the build has no revocation status to report, and the
        // self-signed root remains as the fault that the assertion below confirms before the
        // callback is tried.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.Build(certificate);
        Assert.Contains(chain.ChainStatus, s => s.Status == X509ChainStatusFlags.UntrustedRoot);

        // The chain still holds UntrustedRoot here, yet None passes: faults in the chain do not
        // count unless the policy errors report them.
        Assert.True(WebUtils.RemoteCertificateValidationCallback(this, certificate, chain, SslPolicyErrors.None));
        Assert.False(WebUtils.RemoteCertificateValidationCallback(this, certificate, chain, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(WebUtils.RemoteCertificateValidationCallback(this, certificate, chain, SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.False(WebUtils.RemoteCertificateValidationCallback(this, null, null, SslPolicyErrors.RemoteCertificateNotAvailable));
        Assert.False(WebUtils.RemoteCertificateValidationCallback(this, certificate, null, SslPolicyErrors.RemoteCertificateChainErrors));
    }

    /// <summary>
    /// A redirect such as 302 counts as success, and each row belongs to exactly one class.
    /// </summary>
    [Theory]
    [InlineData(200, true, false, false)]
    [InlineData(302, true, false, false)]
    [InlineData(404, false, true, false)]
    [InlineData(500, false, false, true)]
    [InlineData(503, false, false, true)]
    public void Status_codes_fall_into_their_classes(int code, bool success, bool clientError, bool serverError)
    {
        Assert.Equal(success, HTTPCodes.IsSuccess(code));
        Assert.Equal(clientError, HTTPCodes.IsClientError(code));
        Assert.Equal(serverError, HTTPCodes.IsServerError(code));
    }
}
