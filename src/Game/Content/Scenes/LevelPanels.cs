/*
 * Builds the level's pause, complete and revive panels and hands their moving parts to the
 * ingamegui, which receives most of the button presses. The level scene calls the three public
 * methods while it loads; each creates its widgets, binds the clicks and stores the labels, icons
 * and panels that the gui needs later in its fields. PausePanel and CompletePanel return their
 * panel for the caller to store, whereas RevivePanels assigns both of its panels itself.
 * VideoOffer and Balance are shared by these panels, and CompletePanel nests the rating prompt and
 * the monster notice inside its own panel.
 */
namespace Megastomp.Game.Content;

/// <summary>The level's pause, complete and revive panels, with the rating prompt and the new-monster notice.</summary>
public static class LevelPanels
{
    /// <summary>A reward dispatcher with its relay on a panel, and a video button that asks for reward <paramref name="id"/>.</summary>
    static (RewardManager Dispatcher, Button Video) VideoOffer(GameObject panel, Transform card, int id, string name, string caption,
        Color color, float x, float y, float w, float h)
    {
        // The dispatcher and the relay sit on the panel, not on the button, and each call adds a
        // fresh pair. The reward number goes to two places, the dispatcher's _ID here and the
        // IdSetter in the click handler, and both come from the same parameter so that they cannot
        // differ.
        var dispatcher = panel.AddComponent<RewardManager>();
        dispatcher._ID = id;
        var relay = panel.AddComponent<RewaredAdsEvents>();
        // The callback is registered by method name; nameof makes a rename of OnEndRewardedAds
        // fail at compile time instead of leaving a dead string.
        relay.onRewardedAdsDisplayed.Add(dispatcher, nameof(RewardManager.OnEndRewardedAds));
        var video = Ui.TextButton(card, name, caption, "video", color, Placement.Centre(x, y).Sized(w, h)).Button;
        var ids = video.GameObject.AddComponent<IdSetter>();
        // The id is handed over before the ad is asked for, so it is already in place when the ad
        // starts. Keep this order.
        video.AddClickHandler(() => { ids.GetId(id); relay.ShowRewaredAd(); });
        return (dispatcher, video);
    }

    /// <summary>
    /// The "0" is only a placeholder; the CoinBalanceLabel added to the label is there to supply
    /// the figure, so callers need not fill it in. The coin sits 64 left of x and the text 44 right
    /// of it, which keeps the pair roughly centred on x.
    /// </summary>
    static Label Balance(Transform card, string name, float x, float y)
    {
        Ui.Icon(card, "coin", Placement.Centre(x - 64, y).Sized(46), Ui.Gold);
        var l = Ui.LabelAt(card, name, "0", 32, Placement.Centre(x + 44, y).Sized(150, 44), Ui.Gold, TextAlign.Left);
        l.GameObject.AddComponent<CoinBalanceLabel>();
        return l;
    }

    /// <summary>
    /// The settings button exists only when openSettings is given. The level scene builds the
    /// settings menu after this panel, so that it lies on top, and therefore passes a lambda that
    /// looks the menu up when pressed.
    /// </summary>
    public static GameObject PausePanel(Transform parent, ingamegui gui, Action? openSettings = null)
    {
        var (panel, card) = Ui.ModalCard(parent, "PausePanel", 600, 600);
        Ui.Title(card, "PAUSED");
        Ui.TextButton(card, "ResumeButton", "RESUME", "play", Ui.Green, Placement.Centre(0, -112).Sized(340, 72), gui.resume_btn_pressed);
        Ui.TextButton(card, "RestartButton", "RESTART", "restart", Ui.Blue, Placement.Centre(0, -28).Sized(340, 72), gui.restart_btn_pressed);
        Ui.TextButton(card, "HomeButton", "HOME", "home", Ui.Orange, Placement.Centre(0, 56).Sized(340, 72), gui.home_btn_pressed);
        // The stored flag is inverted: 0 means traffic is on. It is read once, while the panel is
        // built, so this sets just the first caption and colour, and later presses go to
        // on_off_trafic.
        bool trafficOn = PlayerPrefs.GetInt(SaveKeys.traficonce) == 0;
        Ui.TextButton(card, "TrafficButton", trafficOn ? "TRAFFIC ON" : "TRAFFIC OFF", "settings", trafficOn ? Ui.Blue : Ui.Muted,
            Placement.Centre(-134, 148).Sized(252, 64), gui.on_off_trafic);
        VideoOffer(panel, card, 7, "CoinsVideoButton", "+500", Ui.Purple, 134, 148, 252, 64);
        gui.CoinsText = Balance(card, "CoinsText", 0, 226);
        if (openSettings is not null) Ui.IconButton(card, "SettingsButton", "settings", Ui.Purple, Placement.BottomRight(-24, -20).Sized(68), openSettings);
        Ui.PromotionStrip(panel.Transform, gameplay: true);
        ControlsPage.Build(panel, card);
        return panel;
    }

    public static GameObject CompletePanel(Transform parent, ingamegui gui)
    {
        var (panel, card) = Ui.ModalCard(parent, "CompletePanel", 660, 610);
        Ui.Title(card, "LEVEL COMPLETE");
        // Lit by the win for how the level went (ingamegui.StarsFor).
        gui.starIcons[0] = Ui.Icon(card, "star", Placement.Centre(-120, -112).Sized(110), Ui.Gold);
        gui.starIcons[1] = Ui.Icon(card, "star", Placement.Centre(0, -128).Sized(144), Ui.Gold);
        gui.starIcons[2] = Ui.Icon(card, "star", Placement.Centre(120, -112).Sized(110), Ui.Gold);
        // The icons were all made from the same "star" glyph, so they are renamed to be told
        // apart: index 0 becomes Star1 and index 2 becomes Star3.
        for (int i = 0; i < 3; i++) gui.starIcons[i]!.GameObject.Name = "Star" + (i + 1);
        Ui.LabelAt(card, "RewardCaption", "COINS WON", 26, Placement.Centre(0, -40).Sized(400, 36), Ui.Muted);
        Ui.Icon(card, "coin", Placement.Centre(-90, 6).Sized(72), Ui.Gold);
        gui.coinstxt = Ui.LabelAt(card, "coinstxt", "", 46, Placement.Centre(20, 6).Sized(200, 56), Ui.Gold);
        Ui.LabelAt(card, "BalanceCaption", "BALANCE", 24, Placement.Centre(-76, 62).Sized(160, 34), Ui.Muted, TextAlign.Right);
        gui.BalanceText = Ui.LabelAt(card, "balancetxt", "", 30, Placement.Centre(94, 62).Sized(160, 38), Ui.Text, TextAlign.Left);
        var (dispatcher, twoX) = VideoOffer(panel, card, 3, "TwoXButton", "2X COINS", Ui.Purple, 0, 128, 340, 70);
        // This is the one offer whose dispatcher is kept, because the balance here is a plain
        // label without a CoinBalanceLabel. The gui and the dispatcher hold the same label, so
        // either can write to it.
        dispatcher.coinText = gui.BalanceText;
        gui.TwoXBTN = twoX.GameObject;
        Ui.IconButton(card, "HomeButton", "home", Ui.Orange, Placement.Centre(-222, 224).Sized(88), gui.home_btn_pressed);
        // After a win restart plays the level the payout moved on to, and says so.
        var playOn = Ui.IconButton(card, "RestartButton", "restart", Ui.Blue, Placement.Centre(-116, 224).Sized(88), gui.restart_btn_pressed);
        Ui.LabelAt(playOn.Transform, "Caption", "PLAY ON", 18, Placement.Bottom(0, 16).Sized(120, 24), Ui.Text);
        Ui.TextButton(card, "NextButton", "NEXT", "next", Ui.Green, Placement.Centre(108, 224).Sized(280, 88), gui.next_btn_pressed);
        // Both dialogs are children of the complete panel, so they can be seen only while it is
        // active, and they are added after the card so that they come over it.
        RatingPanel(panel.Transform, gui);
        MonsterNotice(panel.Transform, gui);
        return panel;
    }

    static void RatingPanel(Transform parent, ingamegui gui)
    {
        var (panel, card) = Ui.ModalCard(parent, "RateUsPanel", 640, 360);
        Ui.Title(card, "ENJOYING MEGASTOMP?", size: 42);
        Ui.LabelAt(card, "Ask", "Tap a star to rate the game.", 28, Placement.Centre(0, -40).Sized(560, 40), Ui.Muted);
        var stars = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            // The click handler needs a copy for each pass: a for loop has one shared i, which
            // would be 5 for all the stars by the time one is tapped. With i = 0 the star is
            // number 1 at x = -208, and with i = 4 it is number 5 at x = 208.
            int no = i + 1;
            var b = Ui.IconButton(card, "StarButton" + no, "star", Ui.Ink, Placement.Centre((i - 2) * 104, 40).Sized(92), () => gui.rate_us_btn_pressed(no));
            b.IconColor = Ui.Muted;
            var lit = Ui.Icon(b.Transform, "star", Placement.Centre(0, 0).Sized(92), Ui.Gold);
            lit.GameObject.Name = "star" + no;
            // Each button carries a gold star of its own size over the muted one. It starts
            // hidden, and the gui gets these overlays, not the buttons, as star1 to star5.
            lit.GameObject.SetActive(false);
            stars[i] = lit.GameObject;
        }
        (gui.star1, gui.star2, gui.star3, gui.star4, gui.star5) = (stars[0], stars[1], stars[2], stars[3], stars[4]);
        Ui.TextButton(card, "LaterButton", "LATER", null, Ui.Blue, Placement.Centre(0, 126).Sized(220, 60), gui.RateLaterPressed);
        gui.rate_us_panel = panel;
    }

    static void MonsterNotice(Transform parent, ingamegui gui)
    {
        var (panel, card) = Ui.ModalCard(parent, "CharacterPanel", 600, 320);
        Ui.Title(card, "NEW MONSTER!", size: 46);
        gui.CharacterNameText = Ui.LabelAt(card, "MonsterName", "", 34, Placement.Centre(0, -4).Sized(560, 48), Ui.Text);
        Ui.LabelAt(card, "Hint", "Pick it in the monster selection.", 24, Placement.Centre(0, 42).Sized(560, 34), Ui.Muted);
        // OK closes the notice directly, without telling the gui.
        Ui.TextButton(card, "OkButton", "OK", "check", Ui.Green, Placement.Centre(0, 110).Sized(220, 64), () => panel.SetActive(false));
        gui.charcterpanel = panel;
    }

    /// <summary>The two revive offers, and the rewarded interstitial that pays the first one.</summary>
    public static void RevivePanels(Transform parent, ingamegui gui)
    {
        // Added to the parent, not to the offer panel: that panel starts inactive and is closed
        // again, while the controller has to outlive it.
        var interstitial = parent.GameObject.AddComponent<RewardIntersitialAdController>();

        var first = Ui.Group("ReviveInterstitialPanel", parent, active: false);
        Ui.Backdrop(first.Transform);
        var card = Ui.Panel(first.Transform, "Card", 620, 400).Transform;
        Ui.Title(card, "SECOND CHANCE", Ui.Red, 42);
        Ui.Icon(card, "heart", Placement.Centre(0, -40).Sized(84), Ui.Red);
        Ui.LabelAt(card, "Offer", "Watch a short video to refill your health.", 28, Placement.Centre(0, 24).Sized(580, 40), Ui.Text);
        Ui.TextButton(card, "WatchButton", "FULL HEALTH", "video", Ui.Green, Placement.Centre(0, 110).Sized(360, 76), interstitial.ShowRewardedInterstitialAd);
        Ui.IconButton(card, "CloseButton", "close", Ui.Red, Placement.TopRight(-36, 36).Sized(56), gui.CloseReviveInterstitalPanel);
        gui.ReviveInterstitialPanel = first;

        var second = Ui.Group("RevivePanel", parent, active: false);
        Ui.Backdrop(second.Transform);
        card = Ui.Panel(second.Transform, "Card", 640, 500).Transform;
        Ui.Title(card, "REVIVE?", Ui.Red, 52);
        Ui.LabelAt(card, "Offer", "Your monster is nearly down. Get back up!", 28, Placement.Centre(0, -84).Sized(600, 40), Ui.Text);
        var notEnough = Ui.LabelAt(card, "NotEnoughCoins", "NOT ENOUGH COINS", 30, Placement.Centre(0, -36).Sized(500, 40), Ui.Red);
        // Hidden until the gui shows it. Its row is reserved, from -56 to -16, between the offer
        // text ending at -64 and the coin button starting at -11, so nothing moves when it
        // appears.
        notEnough.GameObject.SetActive(false);
        gui.NotEnoughCoinsForBoost = notEnough.GameObject;
        // The price in the caption comes from ingamegui.ReviveCoins, so a change there shows here
        // as well.
        Ui.TextButton(card, "CoinsButton", "HALF HEALTH  " + ingamegui.ReviveCoins, "coin", Ui.Orange, Placement.Centre(0, 26).Sized(400, 74), gui.GetHalfHealthWithCoins);
        VideoOffer(second, card, 6, "VideoButton", "FULL HEALTH", Ui.Green, 0, 116, 400, 74);
        Balance(card, "Balance", 0, 196);
        Ui.IconButton(card, "CloseButton", "close", Ui.Red, Placement.TopRight(-36, 36).Sized(56), gui.CloseRevivePanel);
        gui.RevivePanel = second;
    }
}
