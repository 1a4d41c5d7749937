namespace Manor.Engine.Ads;

/// <summary>What an impression earned: the value in millionths of the currency unit, and the ISO currency code.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);
