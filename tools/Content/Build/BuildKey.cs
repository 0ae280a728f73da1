using System.Security.Cryptography;
using System.Text;

namespace Tarnvale.Content.Build;

/// <summary>The cache key of an output: a SHA-256 over everything that decides its bytes.</summary>
public static class BuildKey
{
    /// <summary>Bumped when the build would write different bytes from the same inputs.</summary>
    public const string ToolVersion = "content-build/1";

    public static string Of(IEnumerable<string> parts)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(ToolVersion));
        foreach (var part in parts)
        {
            hash.AppendData([0]);
            hash.AppendData(Encoding.UTF8.GetBytes(part));
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    public static string Of(params string[] parts) => Of((IEnumerable<string>)parts);
}
