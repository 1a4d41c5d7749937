namespace Manor.Game.Net;

/// <summary>
/// The length limits the game server puts on what players type, applied by the client before it stores or
/// sends a name: a stored name longer than the server takes would otherwise travel in every room request
/// and, past one packet, never be sent at all. The numbers equal the server's defaults (its
/// MaxPlayerNameLength and MaxRoomNameLength); a test that sees both keeps them in step.
/// </summary>
public static class PlayerNames
{
    public const int MaxPlayerNameLength = 24;
    public const int MaxRoomNameLength = 32;

    /// <summary>Trimmed and cut to <paramref name="maxLength"/> UTF-16 units without splitting a character made of two.</summary>
    public static string Cut(string? text, int maxLength = MaxPlayerNameLength)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var span = text.AsSpan().Trim();
        if (span.Length > maxLength)
        {
            int cut = maxLength;
            if (cut > 0 && char.IsHighSurrogate(span[cut - 1])) cut--;
            span = span[..cut].TrimEnd();
        }
        return span.Length == text.Length ? text : span.ToString();
    }

    /// <summary>Cut to <paramref name="maxLength"/> UTF-16 units (never inside a character made of two); the rest kept as typed.</summary>
    public static string Limit(string? text, int maxLength = MaxPlayerNameLength)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        if (text.Length <= maxLength) return text;
        int cut = maxLength;
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }

    /// <summary>Nothing but white space (or nothing at all): not a name anyone can be called by.</summary>
    public static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);
}
