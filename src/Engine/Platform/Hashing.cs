using System.Security.Cryptography;
using System.Text;

namespace Hookline.Engine.Platform;

public static class Hashing
{
    /// <summary>SHA-256 of the text's UTF-8 bytes (no byte-order mark) as 64 lowercase hex digits.</summary>
    public static string Sha256Hex(string text) => Sha256Hex(Encoding.UTF8.GetBytes(text));

    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
