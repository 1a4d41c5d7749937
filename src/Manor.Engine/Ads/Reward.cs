namespace Manor.Engine.Ads;

/// <summary>The reward a rewarded ad grants when it is watched to its end.</summary>
public sealed record Reward(string Type, double Amount);
