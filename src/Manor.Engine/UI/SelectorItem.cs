namespace Manor.Engine.UI;

/// <summary>One choice of a <see cref="HorizontalSelector"/>.</summary>
public sealed class SelectorItem
{
    public SelectorItem(string title) => Title = title ?? string.Empty;

    public string Title { get; set; }

    public override string ToString() => Title;
}
