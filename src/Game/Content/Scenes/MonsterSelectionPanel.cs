/*
 * Builds the hidden monster selection panel and fills in the characterSelection component that
 * runs it. Arrows, badges and card buttons all call into that component, and the cards,
 * shown-marks, price, video bar and alert label are stored on it to be switched or updated later.
 * Monsters are numbered from 1 throughout, so the arrays indexed by monster carry an unused slot
 * 0. Creation order matters for drawing, as later widgets lie over earlier ones: cards first, then
 * the unlock info, the badges and the alert.
 */
namespace Megastomp.Game.Content;

/// <summary>The monster selection: browsing arrows, one card per monster, the unlock info and the lock badges.</summary>
public static class MonsterSelectionPanel
{
    public static characterSelection Build(Transform ct, mainMenu menu, OrbitMovement orbit, GameObject?[] stands, Label coins,
        Func<GameObject?, Action> openShop)
    {
        var panel = Ui.Group("MonsterSelectionPanel", ct, active: false);
        var p = panel.Transform;
        var sel = panel.AddComponent<characterSelection>();
        sel.coins_text = coins;
        sel.players = stands;
        sel.orbjit = orbit;
        // Read from the menu during the build, so the caller must have set main_canvas beforehand,
        // as MainMenuScene does.
        sel.main_canvas = menu.main_canvas;
        Ui.LabelAt(p, "Heading", "CHOOSE YOUR MONSTER", 44, Placement.TopLeft(116, 22).Sized(640, 60), Ui.Gold, TextAlign.Left);
        MenuPanels.BackButton(p, sel.back_btn_pressed);
        MenuPanels.ShopButton(p, openShop, panel);

        // Browsing arrows either side of the monster, which stands right of the centre: clear of it and of the card.
        Ui.IconButton(p, "PrevButton", "left", Ui.Blue, Placement.Left(520, 10).Sized(84), sel.pre_btn_pressed);
        Ui.IconButton(p, "NextButton", "right", Ui.Blue, Placement.Right(-40, 10).Sized(84), sel.next_btn_pressed);

        // One slot more than there are monsters, so that monster n sits at index n, as in stands;
        // slot 0 stays null.
        var panels = new GameObject?[Monsters.Count + 1];
        for (int n = 1; n <= Monsters.Count; n++) panels[n] = MonsterCard(p, sel, n);
        sel.playerspanels = panels;
        // The leading 0 shifts the list to the same numbering: the first monster's video count
        // lands at index 1. This relies on Monsters.All being in number order.
        sel.ads_view_value = [0, .. Monsters.All.Select(d => d.VideosToUnlock)];
        UnlockInfo(p, sel);

        // Lock badges of all five along the bottom.
        var row = Ui.PillAt(p, "Badges", Placement.Bottom(0, -24).Sized(5 * 74 + 24, 80));
        // Badges are 70 wide on a step of 74, starting at 12: with five, they begin at 12, 86,
        // 160, 234 and 308. The pill's width is worked out for five with a literal, so another
        // monster needs that changed too.
        for (int n = 1; n <= Monsters.Count; n++)
        {
            // A dot shows its monster when clicked; a ring marks the one on show.
            var badge = new GameObject("Badge" + n, row.Transform).AddComponent<Button>();
            badge.Anchor(0, 0.5f);
            badge.Place(12 + (n - 1) * 74, 0, 70, 70);
            badge.Color = Color.Clear;
            badge.CornerRadius = 35;
            // A for loop has a single n shared by all its lambdas; without this copy every badge
            // would ask for the number after the last monster.
            int shown = n;
            badge.AddClickHandler(() => sel.ShowMonster(shown));
            var ring = new GameObject("ShownRing", badge.Transform).AddComponent<Image>();
            ring.Stretch(1);
            ring.Color = Color.Clear;
            ring.Outline = Ui.Gold;
            ring.CornerRadius = 999;
            // Ring, and dot below, ignore the pointer so that clicks fall through to the badge
            // button, which is itself transparent.
            ring.RaycastTarget = false;
            sel.ShownMarks[n] = ring.GameObject;
            var dot = new GameObject("Colour", badge.Transform).AddComponent<Image>();
            dot.Stretch(8);
            dot.Color = Monsters.Get(n).Skin;
            dot.CornerRadius = 999;
            dot.RaycastTarget = false;
            // Both icons lie on the same spot, so activeplayer holds the pair together with the
            // monster number it needs to choose between them.
            var ap = badge.GameObject.AddComponent<activeplayer>();
            ap.playerno = n;
            ap.unlock_panel = Ui.Icon(badge.Transform, "check", Placement.Centre(0, 0).Sized(44), Ui.Text).GameObject;
            ap.locked_panel = Ui.Icon(badge.Transform, "lock", Placement.Centre(0, 0).Sized(44), Ui.Text).GameObject;
        }

        // Over everything else, beside the card (not over its buttons): a message on a pill of its own.
        var alertGo = new GameObject("NotEnoughText", p);
        var pill = alertGo.AddComponent<Image>();
        pill.Anchor(0.5f, 1);
        pill.Place(260, -130, 560, 66);
        pill.Color = Ui.Ink.WithAlpha(0.92f);
        pill.Outline = Ui.Red;
        pill.CornerRadius = 33;
        pill.RaycastTarget = false;
        // The label shares its object with the pill, so activating or hiding that object handles
        // both. It has the pill's anchor and offset and is 20 narrower; move the two together.
        var alert = alertGo.AddComponent<Label>();
        alert.Text = "NOT ENOUGH COINS";
        alert.FontSize = 38;
        alert.Color = Ui.Red;
        alert.Anchor(0.5f, 1);
        alert.Place(260, -130, 540, 60);
        alertGo.SetActive(false);
        sel.alerttxt = alert;
        return sel;
    }

    /// <summary>On the card of a locked monster: its price and how many of its videos were watched.</summary>
    static void UnlockInfo(Transform p, characterSelection sel)
    {
        // One group serves all monsters, which is why its price, bar and count are kept on sel and
        // its texts start empty. It has the cards' exact anchor, place and size, so its rows line
        // up with the card beneath; resize both or neither.
        var info = Ui.Group("UnlockInfo", p, active: false);
        var w = info.GetComponent<Widget>()!;
        w.Anchor(0, 0.5f);
        w.Place(40, 20, 460, 440);
        var t = info.Transform;
        Ui.Icon(t, "coin", Placement.Top(-170, 174).Sized(40), Ui.Gold);
        Ui.LabelAt(t, "PriceCaption", "PRICE", 22, Placement.Top(-90, 174).Sized(100, 34), Ui.Muted, TextAlign.Left);
        sel.price = Ui.LabelAt(t, "PriceText", "", 30, Placement.Top(70, 174).Sized(220, 38), Ui.Gold, TextAlign.Left);
        Ui.Icon(t, "video", Placement.Top(-170, 212).Sized(40), Ui.Purple);
        Ui.LabelAt(t, "VideoCaption", "VIDEOS", 22, Placement.Top(-90, 212).Sized(100, 34), Ui.Muted, TextAlign.Left);
        sel.fill_bar = Ui.Bar(t, "VideoBar", Placement.Top(40, 212).Sized(160, 22), Ui.Purple);
        sel.counttxt = Ui.LabelAt(t, "VideoCount", "", 26, Placement.Top(165, 212).Sized(70, 34), Ui.Text, TextAlign.Left);
        sel.UnlockInfo = info;
    }

    /// <summary>One monster's info card: name, special, and the unlocked (select) or locked (buy, video) view.</summary>
    static GameObject MonsterCard(Transform p, characterSelection sel, int n)
    {
        var def = Monsters.Get(n);
        var cardImg = Ui.Panel(p, "MonsterCard" + n, 460, 440);
        cardImg.Anchor(0, 0.5f);
        cardImg.Place(40, 20, 460, 440);
        var card = cardImg.Transform;
        Ui.LabelAt(card, "Number", "MONSTER " + MenuCommon.Num(n) + " OF " + MenuCommon.Num(Monsters.Count), 22, Placement.Top(0, 22).Sized(400, 30), Ui.Muted);
        Ui.LabelAt(card, "Name", def.Name, 46, Placement.Top(0, 56).Sized(420, 60), Ui.Gold);
        Ui.Icon(card, def.SpecialIcon, Placement.Top(-170, 136).Sized(60), Ui.Text);
        Ui.LabelAt(card, "Special", def.SpecialLine, 22, Placement.Top(30, 120).Sized(360, 70), Ui.Text, TextAlign.Left);

        var cn = card.GameObject.AddComponent<character_no>();
        // The card's own number, counted from 1 like the arrays on sel.
        cn.gun_no = n;

        var unlocked = Ui.Group("Unlocked", card);
        Ui.LabelAt(unlocked.Transform, "Owned", "UNLOCKED", 26, Placement.Bottom(0, -140).Sized(300, 36), Ui.Green);
        var select = Ui.TextButton(unlocked.Transform, "SelectButton", "SELECT", "check", Ui.Green, Placement.Bottom(0, -40).Sized(340, 88), sel.select_btn_pressed).Button;
        // SELECT and BUY each claim the preferred focus on the same card. They belong to separate
        // groups, one for each state of the monster, so showing both groups at once would leave
        // two claims.
        select.PreferredFocus = true;
        cn.unlocked_panel = unlocked;

        var locked = Ui.Group("Locked", card);
        var l = locked.Transform;
        Ui.Icon(l, "lock", Placement.Bottom(-150, -128).Sized(44), Ui.Muted);
        Ui.LabelAt(l, "LockedCaption", "LOCKED", 26, Placement.Bottom(0, -128).Sized(200, 34), Ui.Muted);
        // Created without a handler because the handler needs the price label that this same call
        // returns; it is attached below, once that label has its text. The button spans -210 to 26
        // and the video button 40 to 216, inside the card's half width of 230.
        var (buy, price, _) = Ui.TextButton(l, "BuyButton", "", "coin", Ui.Orange, Placement.Bottom(-92, -40).Sized(236, 88));
        price.Text = MenuCommon.Num(def.Price);
        price.GameObject.Name = "Price";
        buy.AddClickHandler(() => sel.buy_gun(price));
        buy.PreferredFocus = true;
        var count = Ui.TextButton(l, "VideoButton", "", "video", Ui.Purple, Placement.Bottom(128, -40).Sized(176, 88), sel.rewardbtn_pressed).Caption;
        // A starting text; the label is passed to character_no, so it can be replaced from there.
        count.Text = "1";
        cn.videoAdsReqText = count;
        cn.locked_panel = locked;

        // Cards are stacked on one spot, so each starts hidden and is reached through
        // sel.playerspanels.
        card.GameObject.SetActive(false);
        return card.GameObject;
    }
}
