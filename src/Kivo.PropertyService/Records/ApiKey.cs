using System.Security.Cryptography;
using System.Text;

namespace Kivo.PropertyService.Records;

/// <summary>Checks a presented "x-api-key" without letting response timing reveal the expected key.</summary>
internal static class ApiKey
{
    public const string HEADER = "x-api-key";

    /// <summary>
    /// True when the keys are equal. Both are hashed first so that neither the length nor the
    /// first differing character of the expected key shows in how long the comparison takes.
    /// </summary>
    public static bool Matches(string? presented, string expected)
    {
        if (string.IsNullOrEmpty(presented))
        {
            return false;
        }

        byte[] presentedHash = SHA256.HashData(Encoding.UTF8.GetBytes(presented));
        byte[] expectedHash = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        return CryptographicOperations.FixedTimeEquals(presentedHash, expectedHash);
    }
}
