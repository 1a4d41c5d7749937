// placeholder: owned by ads+ship
using Manor.Engine;

namespace Manor.Game.Ads;

public class Interstitial3 : Component
{
    public void ShowAd() { }
}
