using Megastomp.Engine;

namespace Megastomp.Game;

// Win payout, monster unlocks, revive offers and the rating prompt.
public sealed partial class ingamegui
{
    /// <summary>Revive offer: half health for coins, or full health after a rewarded video.</summary>
    public GameObject? RevivePanel;
    /// <summary>Revive offer: full health after a rewarded interstitial.</summary>
    public GameObject? ReviveInterstitialPanel;

    /// <summary>Level start: the rating prompt's five stars off and the new-monster notice hidden.</summary>
    void hide_rating_stars_and_notice() { }

    /// <summary>Level start: the rating prompt hidden.</summary>
    void hide_rate_us_panel() { }

    /// <summary>The win payout: coins, the level advanced, the next level opened.</summary>
    void set_values() { }

    /// <summary>Unlocks, without spending, every monster whose price the coin balance has reached.</summary>
    public void UnlockCharacterIfGotToItsPriceValue() { }
}
