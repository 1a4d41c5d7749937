/*
 * Decides which ad class a load creates and which countdown applies.
 */
namespace Manor.Engine.Ads;

public enum AdFormat
{
    Interstitial,
    Rewarded,
}
