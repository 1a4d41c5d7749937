namespace Manor.Engine.Ads;

/// <summary>What a load asks for: the keywords that describe the game to the ad server.</summary>
public sealed class AdRequest
{
    private readonly List<string> _keywords = new();

    public IReadOnlyList<string> Keywords => _keywords;

    /// <summary>Adds a keyword; empty ones are left out.</summary>
    public AdRequest AddKeyword(string keyword)
    {
        if (!string.IsNullOrWhiteSpace(keyword)) _keywords.Add(keyword.Trim());
        return this;
    }
}
