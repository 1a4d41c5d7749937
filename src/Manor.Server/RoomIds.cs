using System.Security.Cryptography;

namespace Manor.Server;

/// <summary>
/// Room identifiers a person can read out and type: six characters from letters and digits without the
/// look-alikes I, L, O, 0 and 1. Drawn from a cryptographic source so private rooms cannot be guessed in sequence.
/// </summary>
internal static class RoomIds
{
    public const int Length = 6;

    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    public static string Next(Func<string, bool> isTaken) => Next(Length, isTaken);

    /// <summary>A fresh identifier of <paramref name="length"/> characters; private rooms use longer ones.</summary>
    public static string Next(int length, Func<string, bool> isTaken)
    {
        Span<char> chars = stackalloc char[length];
        while (true)
        {
            for (int i = 0; i < length; i++)
            {
                chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
            }

            var id = new string(chars);
            if (!isTaken(id))
            {
                return id;
            }
        }
    }

    /// <summary>What the player typed, as a lookup key: surrounding blanks dropped, letters upper-cased.</summary>
    public static string Normalize(string? typed)
        => string.IsNullOrWhiteSpace(typed) ? string.Empty : typed.Trim().ToUpperInvariant();
}
