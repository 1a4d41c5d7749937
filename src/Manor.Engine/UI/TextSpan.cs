namespace Manor.Engine.UI;

/// <summary>A piece of text with one style: its size in pixels, weight and colour.</summary>
public readonly record struct TextSpan(string Text, float Size, bool Bold, Color32 Color);
