using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Platform;
using Korvastad.UI;

namespace Korvastad.Services;

/// <summary>
/// Keeps the loading overlay to its place among the modals: while it is up around an interstitial game time
/// stands still and the city is silent (nobody drives on unseen). The screen table has it wait under a
/// card, the pause or the settings, so it never covers them; its waits count real time while it shows.
/// </summary>
public sealed class LoadingOverlay : Component
{
    public GameObject Overlay = null!;
    public reclam_controller_MAX Ads = null!;

    [MayBeAbsent]
    public PauseMenu? PauseMenu;

    [MayBeAbsent]
    public AdCardView? AdCard;

    [MayBeAbsent]
    public ReviewSheetView? ReviewSheet;

    private bool _holding;

    /// <summary>The overlay is up around an ad, drawn or waiting under a higher modal: game time stands still either way.</summary>
    public bool IsUp => Overlay.ActiveSelf && Ads.CoveringAd;

    /// <summary>Stops game time at once; the next late step keeps it stopped for as long as the overlay is up.</summary>
    public void HoldNow()
    {
        _holding = true;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
    }

    // After every other component's step, so a card or the pause letting time run again this frame is
    // overruled before the next physics step while the overlay is still up.
    protected override void LateUpdate()
    {
        if (IsUp)
        {
            HoldNow();
            return;
        }

        if (!_holding)
        {
            return;
        }

        _holding = false;
        if ((PauseMenu == null || !PauseMenu.IsPaused) && (AdCard == null || AdCard.Showing == null) && (ReviewSheet == null || !ReviewSheet.IsOpen))
        {
            Time.TimeScale = 1f;
            AudioListener.Pause = false;
        }
    }

    protected override void OnDestroy()
    {
        if (_holding)
        {
            Time.TimeScale = 1f;
            AudioListener.Pause = false;
        }
    }
}
