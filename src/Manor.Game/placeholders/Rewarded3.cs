// placeholder: owned by ads+ship
using Manor.Engine;

namespace Manor.Game.Ads;

public class Rewarded3 : Component
{
    public void ShowRewardedAd() { }
}
