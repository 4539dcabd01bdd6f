/*
 * Builds the level selection of the main menu: a sideways strip with one item per level, a count
 * of open levels, and back and shop buttons. Build creates the panel hidden, sets up the scroll
 * view and a fixed centre point, then calls LevelItem for each level from 1 to StripLevels. Each
 * item gets three overlaid tiles (playable, locked, unlock offer) that are stored by level number
 * in the level_selection component. That component is returned to the caller and receives the
 * level, back and unlock presses.
 */
namespace Megastomp.Game.Content;

/// <summary>The level selection: a strip of level items that zoom as they near its middle, with the unlock offers.</summary>
public static class LevelSelectionPanel
{
    /// <summary>Strip item pitch and size, in canvas units.</summary>
    const float ItemPitch = 210f, ItemSize = 170f;

    public static level_selection Build(Transform ct, mainMenu menu, Label coins, Func<GameObject?, Action> openShop)
    {
        var panel = Ui.Group("LevelSelectionPanel", ct, active: false);
        var p = panel.Transform;
        var levels = panel.AddComponent<level_selection>();
        levels.totel_level = MainMenuScene.StripLevels;
        levels.coins_text = coins;
        Ui.LabelAt(p, "Heading", "SELECT A LEVEL", 48, Placement.Top(0, 34).Sized(800, 64), Ui.Gold);
        var open = Ui.LabelAt(p, "OpenLevel", "", 26, Placement.Top(130, 96).Sized(200, 36), Ui.Gold, TextAlign.Left);
        Ui.LabelAt(p, "OpenCaption", "LEVELS OPEN:", 26, Placement.Top(-80, 96).Sized(200, 36), Ui.Muted, TextAlign.Right);
        var openText = open.GameObject.AddComponent<level_txt>();
        openText.lvltxt = open;
        openText.lastLevel = MainMenuScene.StripLevels;

        MenuPanels.BackButton(p, levels.back_btn_pressed);
        MenuPanels.ShopButton(p, openShop, panel);

        var band = Ui.PillAt(p, "StripBand", Placement.Centre(0, 40).Sized(1400, 330));
        band.CornerRadius = 0;
        var view = new GameObject("Strip", p).AddComponent<ScrollView>();
        view.Stretch();
        // Replaces the anchors that Stretch has just set, so it must come after it. The view then
        // spans the full width, and its height of 330 and offset of 40 match the band behind it.
        view.AnchorMin = new Vector2(0, 0.5f);
        view.AnchorMax = new Vector2(1, 0.5f);
        view.Size = new Vector2(0, 330);
        view.Position = new Vector2(0, 40);
        view.WheelStep = ItemPitch;
        view.CentreFocus = true;
        // A child of the view and not of its content, so it stays put while the items scroll past.
        // It has no size and takes no clicks; the items just measure their distance from it.
        var centre = new GameObject("Centre", view.Transform).AddComponent<Widget>();
        centre.RaycastTarget = false;
        centre.Size = Vector2.Zero;
        levels.contant = view;

        // Half a view of room at each end, so the first and last levels can sit in the middle.
        float lead = Canvas.ReferenceResolution.X / 2;
        // With a width of 1280 and a pitch of 210, the furthest scroll is 210 * (StripLevels - 1),
        // which is exactly the reset position of the last level, so that level can still reach the
        // middle.
        view.ContentLength = lead * 2 + ItemPitch * (MainMenuScene.StripLevels - 1);
        var content = view.Content.Transform;
        levels.resetposition = new float[MainMenuScene.StripLevels + 1];
        for (int i = 1; i <= MainMenuScene.StripLevels; i++)
        {
            // For level 3 in a 1280-wide view, x is 640 + 420 = 1060 and the stored scroll offset
            // is 420. Level 1 has offset 0, as does the unused slot 0.
            float x = lead + ItemPitch * (i - 1);
            // Opening on level i puts it in the middle of a 1280-wide view.
            levels.resetposition[i] = x - lead;
            LevelItem(content, levels, view, centre, i, x);
        }
        levels.resetposition[0] = 0;
        return levels;
    }

    static void LevelItem(Transform content, level_selection levels, ScrollView view, Widget centre, int i, float x)
    {
        var item = new GameObject("LevelItem" + i, content).AddComponent<Widget>();
        item.Anchor(0, 0.5f);
        item.Pivot = new Vector2(0.5f, 0.5f);
        item.Place(x, 0, ItemSize, ItemSize + 60);
        item.RaycastTarget = false;
        var df = item.GameObject.AddComponent<DistanceFinder>();
        df.level_no = i;
        df.centre = centre;
        df.contant = view;
        // The bands are chosen against the pitch of 210: with one item in the middle its
        // neighbours are 210 away, already past 160, so only one item is at full size.
        df.max1 = 160; df.max2 = 420; df.max3 = 760;
        // The middle item is full size; each band further out is smaller.
        df.zoomValue1 = Vector3.One;
        df.zoomValue2 = new Vector3(0.86f);
        df.zoomValue3 = new Vector3(0.7f);
        df.speed = 8f;
        df.minivaluetomovingstop = 10f;

        // Playable: the number on a green tile; its first child is the current-level marker.
        int level = i;
        var play = Ui.CardButton(item.Transform, "LevelButton" + i, Placement.Top(0, 0).Sized(ItemSize), Color.Rgb(255, 255, 255, 110),
            () => levels.level_btn_pressed(level), 30, Ui.Green);
        // Must remain the first child of the tile, so create it before the number label.
        var marker = new GameObject("CurrentMarker", play.Transform).AddComponent<Image>();
        marker.Stretch(-10);
        marker.Color = Color.Clear;
        marker.Outline = Ui.Gold;
        marker.CornerRadius = 38;
        marker.RaycastTarget = false;
        var tag = Ui.PillAt(marker.Transform, "PlayTag", Placement.Bottom(0, 26).Sized(110, 40));
        tag.Color = Ui.Gold;
        Ui.Label(tag.Transform, "Caption", "PLAY", 24, Ui.Ink);
        Ui.Label(play.Transform, "Number", MenuCommon.Num(i), 76);
        levels.unlocked_level[i] = play.GameObject;

        var locked = new GameObject("LockedLevel" + i, item.Transform).AddComponent<Image>();
        locked.Anchor(0.5f, 0);
        locked.Place(0, 0, ItemSize, ItemSize);
        locked.Color = Color.Rgb(60, 66, 86);
        locked.CornerRadius = 30;
        locked.Outline = Color.Rgb(255, 255, 255, 40);
        Ui.Icon(locked.Transform, "lock", Placement.Centre(0, -14).Sized(90), Ui.Muted);
        Ui.LabelAt(locked.Transform, "Number", MenuCommon.Num(i), 30, Placement.Bottom(0, -10).Sized(100, 40), Ui.Muted);
        // None of the three tiles is hidden here; which one shows is left to level_selection,
        // which finds them by level number.
        levels.locked_level[i] = locked.GameObject;

        // The unlock offer on the level after the highest open one: coins or a video.
        var offer = new GameObject("OfferLevel" + i, item.Transform).AddComponent<Image>();
        offer.Anchor(0.5f, 0);
        // Taller than the locked tile by 60, to make room for two buttons: the video button ends
        // at 140 + 60 = 200, inside the height of 230.
        offer.Place(0, 0, ItemSize, ItemSize + 60);
        offer.Color = Color.Rgb(70, 52, 30);
        offer.CornerRadius = 30;
        offer.Outline = Ui.Orange;
        Ui.LabelAt(offer.Transform, "Number", MenuCommon.Num(i), 40, Placement.Top(0, 6).Sized(100, 50), Ui.Gold);
        var (coinBtn, price, _) = Ui.TextButton(offer.Transform, "CoinUnlockButton", "", "coin", Ui.Orange, Placement.Top(0, 66).Sized(150, 60));
        price.GameObject.Name = "Price";
        // The price grows with the level number, so level 2 costs 400 and level 10 costs 2000. The
        // click passes this label on to AskCoinUnlock, so keep its text a plain price.
        price.Text = MenuCommon.Num(200 * i);
        coinBtn.AddClickHandler(() => levels.AskCoinUnlock(price));
        Ui.TextButton(offer.Transform, "VideoUnlockButton", "FREE", "video", Ui.Purple, Placement.Top(0, 140).Sized(150, 60), levels.reward_btn_pressed);
        levels.ads_panel[i] = offer.GameObject;
    }
}
