namespace Megastomp.Game;

/// <summary>
/// The monster's health: damage, the health bar, the two revive offers when it runs low, and the
/// failure of the level at zero.
/// </summary>
public sealed class playerhealth : Component
{
    /// <summary>Current health; its scene value is the starting health (must be above 0).</summary>
    public float totalhealth = 400f;
    public float maxhealth;
    public bool is_death;
    /// <summary>The player took the first offer's boost (set by the revive panel).</summary>
    public bool GotBoostOnce;
    public bool ShowedBoostPanelOnce;
    public bool ShowedBoostPanelTwice;

    /// <summary>Health at or below which an offer opens, whatever the starting health.</summary>
    const float OfferThreshold = 100f;
    const float OfferTimeScale = 0.0001f;

    protected override void OnEnable()
    {
        is_death = false;
        maxhealth = totalhealth;
    }

    public void GiveDamage(float demage)
    {
        totalhealth -= demage;
        var gui = ingamegui.instance;
        if (gui is not null)
        {
            gui.healthsprite?.SetActive(true);
            if (gui.health_fillbar is not null) gui.health_fillbar.FillAmount = 1f / maxhealth * totalhealth;
        }
        if (is_death) return;

        if (totalhealth > 0f && totalhealth <= OfferThreshold)
        {
            if (!ShowedBoostPanelOnce && !ShowedBoostPanelTwice)
            {
                ShowedBoostPanelOnce = true;
                if (!GotBoostOnce) Offer(gui?.ReviveInterstitialPanel);
            }
            else if (ShowedBoostPanelOnce && !ShowedBoostPanelTwice && GotBoostOnce)
            {
                ShowedBoostPanelTwice = true;
                Offer(gui?.RevivePanel);
            }
        }

        if (totalhealth <= 0f)
        {
            is_death = true;
            gui?.failedgame();
        }
    }

    /// <summary>Opens a revive offer; the level stands all but still only while a panel is really open.</summary>
    static void Offer(GameObject? panel)
    {
        // A level being left under its loading screen offers nothing, and must not slow the bar.
        if (panel is null || ingamegui.instance is { Leaving: true }) return;
        panel.SetActive(true);
        Time.TimeScale = OfferTimeScale;
    }
}
