namespace Manor.Server;

/// <summary>Trimming and length caps for the texts players type (names, room names, chat).</summary>
internal static class TextRules
{
    /// <summary>Trims white space and cuts to <paramref name="maxLength"/> UTF-16 units without splitting a surrogate pair.</summary>
    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        ReadOnlySpan<char> span = text.AsSpan().Trim();
        if (span.Length > maxLength)
        {
            int cut = maxLength;
            if (char.IsHighSurrogate(span[cut - 1]))
            {
                cut--;
            }

            span = span[..cut].TrimEnd();
        }

        return span.Length == text.Length ? text : span.ToString();
    }
}
