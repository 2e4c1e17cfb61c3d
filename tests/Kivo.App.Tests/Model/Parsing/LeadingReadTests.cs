/*
 * Compares the two forms of PropertyDocument.ReadLeading, one given only the decoded text and one
 * given the fetched bytes as well. For each answer both must agree on whether it is refused and
 * why, on the server error and id, and on the outcome of Read. The error and id are compared
 * before and after Read.
 */
using System.Text;
using Kivo.App.Model;
using Kivo.App.Model.Parsing;

namespace Kivo.App.Tests.Model.Parsing;

/// <summary>A fetched answer read in place from its bytes reads as its decoded text does.</summary>
public sealed class LeadingReadTests
{
    /// <summary>
    /// After the plain case, the rows put the error behind the floors, break the JSON after the
    /// floors with a double comma, and give the error a second time at the end.
    /// </summary>
    public static TheoryData<byte[]> Answers => new()
    {
        Encoding.UTF8.GetBytes("""{"error":"None","id":"a","version":"v2","floors":{},"portals":[]}"""),
        Encoding.UTF8.GetBytes("""{"floors":{},"error":"DoesNotExist","id":"a"}"""),
        Encoding.UTF8.GetBytes("""{"error":"None","id":"a","version":"v2","floors":{},,"portals":[]}"""),
        Encoding.UTF8.GetBytes("""{"error":"None","id":"a","version":"v2","floors":{},"error":"ServerError"}"""),
        // Not the text's own UTF-8, or not opening with the object: the text is what counts.
        Encoding.UTF8.GetBytes("exported by tool\n" + """{"error":"None","id":"a","version":"v2"}"""),
        Joined([0xEF, 0xBB, 0xBF], Encoding.UTF8.GetBytes("""{"error":"None","id":"a"}""")),
        Joined(Encoding.UTF8.GetBytes("{\"error\":\"None\",\"id\":\"a\",\"x"), [0xFF], Encoding.UTF8.GetBytes("\":1,\"version\":\"v2\"}")),
        Encoding.UTF8.GetBytes("""[{"error":"None"}]"""),
        Array.Empty<byte>(),
    };

    /// <summary>
    /// Splices raw bytes between encoded pieces. This allows answers that no string encodes to,
    /// such as one with a lone 0xFF, which is never valid UTF-8.
    /// </summary>
    private static byte[] Joined(params byte[][] parts) => [.. parts.SelectMany(p => p)];

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_bytes_read_as_the_text_made_from_them(byte[] answer)
    {
        // Decoding turns a stray 0xFF into U+FFFD, which encodes back to three other bytes. For
        // that row the text and the bytes are no longer the same document.
        string text = Encoding.UTF8.GetString(answer);
        using JsonObjectView? fromBytes = PropertyDocument.ReadLeading(text, answer, out string? bytesError);
        using JsonObjectView? fromText = PropertyDocument.ReadLeading(text, out string? textError);

        Assert.Equal(textError, bytesError);
        Assert.Equal(fromText is null, fromBytes is null);
        // The line above has shown that both are null or neither is, so this return ends only the
        // rows that both forms refuse.
        if (fromText is null || fromBytes is null)
        {
            return;
        }
        Assert.Equal(Leading(fromText), Leading(fromBytes));
        Assert.Equal(fromText.Read(), fromBytes.Read());
        Assert.Equal(fromText.Error, fromBytes.Error);
        // Asked again because reading on can meet a second "error" after the floors, and the two
        // views must still agree then.
        Assert.Equal(Leading(fromText), Leading(fromBytes));
    }

    private static (PropertyServerError, string?) Leading(JsonObjectView document) =>
        (PropertyDocument.ServerErrorOf(document), PropertyDocument.IdOf(document));
}
