/*
 * Pairs a numeric code with readable text; AdsSystem builds one when a load or show fails and
 * passes it to the load callback or the ad's failed event.
 */
namespace Manor.Engine.Ads;

/// <summary>Why a load or a show failed.</summary>
public sealed class AdError(int code, string message)
{
    public const int NoFill = 3;
    public const int AlreadyShowing = 10;
    public const int AlreadyUsed = 11;
    public const int Destroyed = 12;
    public const int NotInitialised = 13;
    public const int InternalError = 0;
    public const int InvalidRequest = 1;

    public int Code { get; } = code;

    public string GetMessage() => message;

    public override string ToString() => $"Code: {Code}. Message: {message}";
}
