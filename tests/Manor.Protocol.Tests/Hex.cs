namespace Manor.Protocol.Tests;

/// <summary>Hex vectors written as "0F 02 01"; spaces and line breaks are ignored.</summary>
internal static class Hex
{
    public static byte[] Parse(string hex) => Convert.FromHexString(string.Concat(hex.Where(c => !char.IsWhiteSpace(c))));

    public static string Format(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);

    /// <summary>Normalised form of a vector, comparable with <see cref="Format"/>.</summary>
    public static string Normalize(string hex) => Format(Parse(hex));
}
