using Megastomp.Engine;
using Megastomp.Engine.UI;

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
        var back = Ui.IconButton(card, "BackButton", "back", Ui.Red, 0, 0, 24, 20, 68, shop.back_btn_pressed);

        string[] tabs = ["", "GAMES", "MONSTERS"];
        var pages = new GameObject?[tabs.Length];
        var highlights = new GameObject?[tabs.Length];
        for (int t = 1; t < tabs.Length; t++)
        {
            int tab = t;
            float x = -130 + (t - 1) * 260;
            var hl = new GameObject("TabHighlight" + t, card).AddComponent<Image>();
            hl.Anchor(0.5f, 0);
            hl.Place(x, 94, 252, 64);
            hl.Color = Ui.Gold;
            hl.CornerRadius = 32;
            hl.RaycastTarget = false;
            highlights[t] = hl.GameObject;
            var b = Ui.TextButton(card, "Tab" + t, tabs[t], null, Color.Rgb(44, 52, 84), 0.5f, 0, x, 96, 236, 60, () => shop.shopBtns(tab));
            if (t == 1) b.PreferredFocus = true;
            var page = Ui.Group("Page" + t, card);
            var pw = page.GetComponent<Widget>()!;
            pw.Stretch();
            pw.Size = new Vector2(-40, -190);
            pw.Position = new Vector2(0, 70);
            pages[t] = page;
        }
        shop.ShopAll_panels = pages;
        shop.selected_imgs = highlights;

        // Tab 1: the four promoted titles.
        Action[] games = [shop.Game1_btn_pressed, shop.Game2_btn_pressed, shop.Game3_btn_pressed, shop.Game4_btn_pressed];
        for (int g = 0; g < 4; g++)
        {
            var title = GameSettings.PromotedTitles[g];
            var tile = new GameObject("Game" + (g + 1) + "Button", pages[1]!.Transform).AddComponent<Button>();
            tile.Anchor(0, 0);
            tile.Place(10 + g * 265, 10, 250, 400);
            tile.Color = Ui.Card;
            tile.CornerRadius = 22;
            tile.Outline = Color.Rgb(255, 255, 255, 70);
            tile.AddClickHandler(games[g]);
            var art = new GameObject("Art", tile.Transform).AddComponent<Widget>();
            art.Anchor(0.5f, 0);
            art.Place(0, 14, 220, 200);
            art.RaycastTarget = false;
            PromoArt.Draw(art.Transform, g);
            Ui.LabelAt(tile.Transform, "Name", title.Name, 28, 0.5f, 0, 0, 226, 236, 40, Ui.Gold);
            Ui.LabelAt(tile.Transform, "Line", title.Line, 19, 0.5f, 0, 0, 270, 226, 56, Ui.Text);
            var get = Ui.PillAt(tile.Transform, "Get", 0.5f, 1, 0, -18, 170, 50);
            get.Color = Ui.Green;
            Ui.Label(get.Transform, "Caption", "GET IT", 24);
        }

        // Tab 2: what each monster costs and whether it is open.
        for (int n = 1; n <= Monsters.Count; n++)
        {
            var def = Monsters.Get(n);
            // Each leads to the monster selection with that monster on show, where it can be bought.
            var row = new GameObject("MonsterRow" + n, pages[2]!.Transform).AddComponent<Button>();
            row.Anchor(0, 0);
            row.Place(10 + (n - 1) * 212, 10, 200, 400);
            row.Color = Ui.Card;
            row.CornerRadius = 22;
            row.Outline = def.Skin;
            int shown = n;
            row.AddClickHandler(() =>
            {
                menu.play_btn_pressed();
                menu.characterselectionpanel?.GetComponent<characterSelection>()?.ShowMonster(shown);
            });
            var disc = new GameObject("Colour", row.Transform).AddComponent<Image>();
            disc.Anchor(0.5f, 0);
            disc.Place(0, 24, 130, 130);
            disc.Color = def.Skin;
            disc.CornerRadius = 65;
            disc.Icon = def.SpecialIcon;
            disc.RaycastTarget = false;
            Ui.LabelAt(row.Transform, "Name", def.Name, 24, 0.5f, 0, 0, 170, 190, 60, Ui.Gold);
            Ui.LabelAt(row.Transform, "Price", def.Price == 0 ? "FREE" : MenuCommon.Num(def.Price), 30, 0.5f, 0, 14, 236, 160, 44, Ui.Text);
            Ui.Icon(row.Transform, "coin", 0.5f, 0, -62, 236, 44, Ui.Gold);
            var badge = new GameObject("Badge", row.Transform).AddComponent<Widget>();
            badge.Anchor(0.5f, 1);
            badge.Place(0, -30, 80, 80);
            badge.RaycastTarget = false;
            var ap = badge.GameObject.AddComponent<activeplayer>();
            ap.playerno = n;
            ap.unlock_panel = Ui.Icon(badge.Transform, "unlock", 0.5f, 0.5f, 0, 0, 70, Ui.Green).GameObject;
            ap.locked_panel = Ui.Icon(badge.Transform, "lock", 0.5f, 0.5f, 0, 0, 70, Ui.Muted).GameObject;
        }
        return panel;
    }
}
