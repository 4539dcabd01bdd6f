/*
 * Lays out a hidden shop panel with two tabbed pages and connects it to its scripts. `Build`
 * creates the tabs, highlights and pages together, hands the page and highlight arrays to
 * `shopPanelScript`, then fills page 1 with promoted titles and page 2 with monsters. Title tiles
 * call the shop script, while monster tiles leave through the main menu to the monster selection.
 */
namespace Megastomp.Game.Content;

/// <summary>The shop: a tab of promoted titles and a tab of monsters with their prices.</summary>
public static class ShopPanel
{
    public static GameObject Build(Transform ct, mainMenu menu)
    {
        var panel = Ui.Group("ShopPanel", ct, active: false);
        Ui.Backdrop(panel.Transform);
        var shop = panel.AddComponent<shopPanelScript>();
        var card = Ui.Panel(panel.Transform, "Card", 1120, 620).Transform;
        Ui.Title(card, "SHOP", size: 46, top: 18);
        var back = Ui.IconButton(card, "BackButton", "back", Ui.Red, Placement.TopLeft(24, 20).Sized(68), shop.back_btn_pressed);

        // Slot 0 is a filler so that tabs, pages and highlights share numbering from 1. The
        // matching slots in the two arrays handed to the shop script stay null.
        string[] tabs = ["", "GAMES", "MONSTERS"];
        var pages = new GameObject?[tabs.Length];
        var highlights = new GameObject?[tabs.Length];
        for (int t = 1; t < tabs.Length; t++)
        {
            // The click handler needs its own copy: `t` is shared by the whole loop and would read
            // 3 by the time a tab is pressed.
            int tab = t;
            float x = -130 + (t - 1) * 260;
            // Added before its tab button and slightly larger, 252 by 64 against 236 by 60, so it
            // shows as a gold rim 8 wide at the sides and 2 at top and bottom.
            var hl = new GameObject("TabHighlight" + t, card).AddComponent<Image>();
            hl.Anchor(0.5f, 0);
            hl.Place(x, 94, 252, 64);
            hl.Color = Ui.Gold;
            hl.CornerRadius = 32;
            hl.RaycastTarget = false;
            highlights[t] = hl.GameObject;
            var b = Ui.TextButton(card, "Tab" + t, tabs[t], null, Color.Rgb(44, 52, 84), Placement.Top(x, 96).Sized(236, 60), () => shop.shopBtns(tab)).Button;
            if (t == 1) b.PreferredFocus = true;
            var page = Ui.Group("Page" + t, card);
            var pw = page.GetComponent<Widget>()!;
            pw.Stretch();
            // On a stretched widget this is an amount relative to the parent: the 1120 by 620 card
            // leaves a page of 1080 by 430, enough for the 400-high tiles.
            pw.Size = new Vector2(-40, -190);
            pw.Position = new Vector2(0, 70);
            pages[t] = page;
        }
        shop.ShopAll_panels = pages;
        shop.selected_imgs = highlights;

        // Tab 1: the four promoted titles.
        Action[] games = [shop.Game1_btn_pressed, shop.Game2_btn_pressed, shop.Game3_btn_pressed, shop.Game4_btn_pressed];
        // Pairs title `g` with handler `g`, so both lists must keep the same order and
        // `PromotedTitles` needs at least four entries. The last tile ends at 1055, inside the
        // page's 1080.
        for (int g = 0; g < 4; g++)
        {
            var title = GameSettings.PromotedTitles[g];
            var tile = Ui.CardButton(pages[1]!.Transform, "Game" + (g + 1) + "Button", Placement.TopLeft(10 + g * 265, 10).Sized(250, 400),
                Color.Rgb(255, 255, 255, 70), games[g]);
            Ui.TitleArt(tile.Transform, g, Placement.Top(0, 14).Sized(220, 200));
            Ui.LabelAt(tile.Transform, "Name", title.Name, 28, Placement.Top(0, 226).Sized(236, 40), Ui.Gold);
            Ui.LabelAt(tile.Transform, "Line", title.Line, 19, Placement.Top(0, 270).Sized(226, 56), Ui.Text);
            var get = Ui.PillAt(tile.Transform, "Get", Placement.Bottom(0, -18).Sized(170, 50));
            get.Color = Ui.Green;
            Ui.Label(get.Transform, "Caption", "GET IT", 24);
        }

        // Tab 2: what each monster costs and whether it is open.
        for (int n = 1; n <= Monsters.Count; n++)
        {
            // Monsters are numbered from 1. Tiles step by 212, so a fifth ends at 1058, while a
            // sixth would reach 1270 and leave the page.
            var def = Monsters.Get(n);
            // Each leads to the monster selection with that monster on show, where it can be bought.
            int shown = n;
            var row = Ui.CardButton(pages[2]!.Transform, "MonsterRow" + n, Placement.TopLeft(10 + (n - 1) * 212, 10).Sized(200, 400), def.Skin, () =>
            {
                // The play action runs before the selection panel is looked up. If the panel or
                // its script is missing, the null checks skip the choice of monster and the play
                // action still stands.
                menu.play_btn_pressed();
                menu.characterselectionpanel?.GetComponent<characterSelection>()?.ShowMonster(shown);
            });
            Ui.Disc(row.Transform, "Colour", def.SpecialIcon, def.Skin, Placement.Top(0, 24).Sized(130));
            Ui.LabelAt(row.Transform, "Name", def.Name, 24, Placement.Top(0, 170).Sized(190, 60), Ui.Gold);
            Ui.LabelAt(row.Transform, "Price", def.Price == 0 ? "FREE" : MenuCommon.Num(def.Price), 30, Placement.Top(14, 236).Sized(160, 44), Ui.Text);
            Ui.Icon(row.Transform, "coin", Placement.Top(-62, 236).Sized(44), Ui.Gold);
            var badge = new GameObject("Badge", row.Transform).AddComponent<Widget>();
            badge.Anchor(0.5f, 1);
            badge.Place(0, -30, 80, 80);
            badge.RaycastTarget = false;
            var ap = badge.GameObject.AddComponent<activeplayer>();
            // The badge script gets the monster's number and both icons, which occupy the same
            // spot, so only one should be visible at a time.
            ap.playerno = n;
            ap.unlock_panel = Ui.Icon(badge.Transform, "unlock", Placement.Centre(0, 0).Sized(70), Ui.Green).GameObject;
            ap.locked_panel = Ui.Icon(badge.Transform, "lock", Placement.Centre(0, 0).Sized(70), Ui.Muted).GameObject;
        }
        return panel;
    }
}
