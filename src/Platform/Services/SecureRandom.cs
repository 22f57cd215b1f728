using System.Security.Cryptography;
using System.Text;

namespace Platform.Services;

/// <summary>A source of unpredictable bytes, fit for nonces and keys.</summary>
public interface ISecureRandom
{
    void GetBytes(Span<byte> into);
}

/// <summary>The operating system's cryptographic generator.</summary>
public sealed class SystemSecureRandom : ISecureRandom
{
    public void GetBytes(Span<byte> into) => RandomNumberGenerator.Fill(into);
}

/// <summary>Where secure random bytes come from: the system's generator unless a test joins its own.</summary>
public static class SecureRandom
{
    public static readonly ServiceSeam<ISecureRandom> Seam = new(new SystemSecureRandom());

    public static ISecureRandom Current => Seam.Current;
}

/// <summary>Message digests in their usual text forms.</summary>
public static class Digest
{
    /// <summary>SHA-256 of the text's UTF-8 bytes, two lower-case hexadecimal digits per byte.</summary>
    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
