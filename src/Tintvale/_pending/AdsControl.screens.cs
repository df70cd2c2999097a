namespace Tintvale;

// Stand-in until the advert front's interstitial entry lands on main.
public partial class AdsControl
{
    public void ShowInterstital() { }
}
