namespace Manor.Engine.Ads;

/// <summary>Where a loaded ad came from, as text for the log.</summary>
public sealed class ResponseInfo(string responseId, string adUnitId, string creative)
{
    public string ResponseId { get; } = responseId;
    public string AdUnitId { get; } = adUnitId;
    public string Creative { get; } = creative;

    public override string ToString() => $"{{ ResponseId: {ResponseId}, AdUnit: {AdUnitId}, Source: house, Creative: {Creative} }}";
}
