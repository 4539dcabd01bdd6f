namespace Megastomp.Game.Content;

/// <summary>
/// Builders for the game's interface, so every screen shares one look: dark rounded cards with a
/// gold edge, big shadowed labels, bright rounded buttons with icons. Units are 1280×720 reference.
/// </summary>
public static class Ui
{
    public static readonly Color Ink = Color.Rgb(16, 20, 36);
    public static readonly Color Card = Color.Rgb(26, 32, 56);
    public static readonly Color CardEdge = Color.Rgb(255, 196, 64);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.62f);
    public static readonly Color Gold = Color.Rgb(255, 206, 72);
    /// <summary>A star not earned: a dim outline of the gold one.</summary>
    public static readonly Color StarUnlit = Color.Rgb(70, 78, 104);
    public static readonly Color Text = Color.Rgb(246, 246, 250);
    public static readonly Color Muted = Color.Rgb(176, 186, 212);
    public static readonly Color Green = Color.Rgb(74, 190, 88);
    public static readonly Color Blue = Color.Rgb(56, 136, 232);
    public static readonly Color Orange = Color.Rgb(246, 146, 36);
    public static readonly Color Red = Color.Rgb(222, 70, 62);
    public static readonly Color Purple = Color.Rgb(148, 86, 226);
    public static readonly Color Pill = Color.Rgb(14, 18, 34, 200);

    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Engine.UI.Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An invisible container that takes no pointers; stretched over its parent by default.</summary>
    public static GameObject Group(string name, Transform parent, bool active = true)
    {
        var go = new GameObject(name, parent);
        var w = go.AddComponent<Widget>();
        w.RaycastTarget = false;
        w.Stretch();
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>A full-screen dimmed backdrop that blocks pointers to what lies behind a panel.</summary>
    public static Image Backdrop(Transform parent, Color? color = null)
    {
        var img = new GameObject("Backdrop", parent).AddComponent<Image>();
        img.Stretch();
        img.Color = color ?? Dim;
        img.Modal = true;
        return img;
    }

    /// <summary>A hidden panel that dims and blocks what lies behind it, with a card in its middle.</summary>
    public static (GameObject Panel, Transform Card) ModalCard(Transform parent, string name, float width, float height)
    {
        var panel = Group(name, parent, active: false);
        Backdrop(panel.Transform);
        return (panel, Panel(panel.Transform, "Card", width, height).Transform);
    }

    public static Image Panel(Transform parent, string name, float w, float h, float x = 0, float y = 0, Color? color = null)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.Anchor(0.5f, 0.5f);
        img.Place(x, y, w, h);
        img.Color = color ?? Card;
        img.CornerRadius = 28;
        img.Outline = CardEdge;
        return img;
    }

    /// <summary>A rounded strip behind heads-up values.</summary>
    public static Image PillAt(Transform parent, string name, Placement place)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        place.ApplyTo(img);
        img.Color = Pill;
        img.CornerRadius = place.Size.Y / 2;
        img.RaycastTarget = false;
        return img;
    }

    public static Label Label(Transform parent, string name, string text, float size, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var l = new GameObject(name, parent).AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Text;
        l.Align = align;
        l.Stretch();
        return l;
    }

    public static Label LabelAt(Transform parent, string name, string text, float size, Placement place,
        Color? color = null, TextAlign align = TextAlign.Center)
    {
        var l = Label(parent, name, text, size, color, align);
        place.ApplyTo(l);
        return l;
    }

    /// <summary>A decorative icon that lets pointers through to the button under it.</summary>
    public static Image Icon(Transform parent, string icon, Placement place, Color? color = null)
    {
        var img = new GameObject("Icon " + icon, parent).AddComponent<Image>();
        place.ApplyTo(img);
        img.Color = Color.Clear;
        img.Icon = icon;
        img.IconColor = color ?? Color.White;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A round button showing only an icon.</summary>
    public static Button IconButton(Transform parent, string name, string icon, Color color, Placement place, Action? onClick = null)
    {
        var b = new GameObject(name, parent).AddComponent<Button>();
        place.ApplyTo(b);
        b.Color = color;
        b.CornerRadius = place.Size.Y / 2;
        b.Outline = Color.Rgb(255, 255, 255, 90);
        b.Icon = icon;
        if (onClick is not null) b.AddClickHandler(onClick);
        return b;
    }

    /// <summary>A wide rounded button with an icon at its left and a caption.</summary>
    public static CaptionedButton TextButton(Transform parent, string name, string caption, string? icon, Color color,
        Placement place, Action? onClick = null)
    {
        var b = new GameObject(name, parent).AddComponent<Button>();
        place.ApplyTo(b);
        var (w, h) = (place.Size.X, place.Size.Y);
        b.Color = color;
        b.CornerRadius = h / 2;
        b.Outline = Color.Rgb(255, 255, 255, 90);
        // The renderer draws an icon at about 0.6 of its box.
        float iconBox = h * 0.9f;
        var image = icon is null ? null : Icon(b.Transform, icon, Placement.Left(h * 0.2f, 0).Sized(iconBox));
        var l = Label(b.Transform, "Caption", caption, h * 0.42f);
        if (icon is not null) Placement.Centre(h * 0.3f, 0).Sized(w - h * 1.3f, h).ApplyTo(l);
        if (onClick is not null) b.AddClickHandler(onClick);
        return new CaptionedButton(b, l, image);
    }

    /// <summary>A rounded card that is one button, for a tile with parts of its own on it.</summary>
    public static Button CardButton(Transform parent, string name, Placement place, Color? outline, Action onClick,
        float cornerRadius = 22, Color? color = null)
    {
        var b = new GameObject(name, parent).AddComponent<Button>();
        place.ApplyTo(b);
        b.Color = color ?? Card;
        b.CornerRadius = cornerRadius;
        b.Outline = outline;
        b.AddClickHandler(onClick);
        return b;
    }

    /// <summary>A round coloured disc with an icon on it, that lets pointers through.</summary>
    public static Image Disc(Transform parent, string name, string icon, Color color, Placement place)
    {
        var disc = new GameObject(name, parent).AddComponent<Image>();
        place.ApplyTo(disc);
        disc.Color = color;
        disc.CornerRadius = place.Size.Y / 2;
        disc.Icon = icon;
        disc.RaycastTarget = false;
        return disc;
    }

    /// <summary>A promoted title's art, drawn in a box that lets pointers through.</summary>
    public static void TitleArt(Transform parent, int title, Placement place)
    {
        var art = new GameObject("Art", parent).AddComponent<Widget>();
        place.ApplyTo(art);
        art.RaycastTarget = false;
        PromoArt.Draw(art.Transform, title);
    }

    /// <summary>A bar: a rounded track with a fill image inside; returns the fill.</summary>
    public static Image Bar(Transform parent, string name, Placement place, Color fill)
    {
        var track = new GameObject(name, parent).AddComponent<Image>();
        place.ApplyTo(track);
        float h = place.Size.Y;
        track.Color = Color.Rgb(8, 10, 20, 220);
        track.CornerRadius = h / 2;
        track.Outline = Color.Rgb(255, 255, 255, 60);
        track.RaycastTarget = false;
        var f = new GameObject("Fill", track.Transform).AddComponent<Image>();
        f.Stretch(3);
        f.Color = fill;
        f.CornerRadius = (h - 6) / 2;
        f.Fill = FillMethod.Horizontal;
        f.FillAmount = 1f;
        f.RaycastTarget = false;
        return f;
    }

    /// <summary>A card title with a gold underline.</summary>
    public static Label Title(Transform card, string text, Color? color = null, float size = 52, float top = 28)
    {
        var l = LabelAt(card, "Title", text, size, Placement.Top(0, top).Sized(560, size * 1.3f), color ?? Gold);
        var line = new GameObject("Underline", card).AddComponent<Image>();
        line.Anchor(0.5f, 0f);
        line.Place(0, top + size * 1.35f, 220, 4);
        line.Color = (color ?? Gold).WithAlpha(0.8f);
        line.CornerRadius = 2;
        line.RaycastTarget = false;
        return l;
    }

    /// <summary>The loading screen: an opaque backdrop, the game's name, a bar and its percentage label.</summary>
    public static Loading LoadingPanel(Transform parent, int sceneIndex)
    {
        var panel = Group("LoadingPanel", parent, active: false);
        var bg = Backdrop(panel.Transform, Ink);
        bg.Color = Ink;
        LabelAt(panel.Transform, "Name", "MEGASTOMP", 96, Placement.Centre(0, -90).Sized(900, 120), Gold);
        LabelAt(panel.Transform, "Tagline", "The city is waiting.", 30, Placement.Centre(0, 0).Sized(900, 44), Muted);
        var fill = Bar(panel.Transform, "LoadingBar", Placement.Bottom(0, -120).Sized(640, 30), Orange);
        var pct = LabelAt(panel.Transform, "Percent", "LOADING 0 %", 30, Placement.Bottom(0, -164).Sized(640, 44), Text);
        var loading = panel.AddComponent<Loading>();
        loading.fill_bar = fill;
        loading.prctage_txt = pct;
        loading.scen_index = sceneIndex;
        return loading;
    }

    /// <summary>
    /// The strip of promoted titles, bottom right: three title cards side by side in a window one card
    /// wide, stepping from one to the next.
    /// </summary>
    public static Cross_Promotion PromotionStrip(Transform parent, bool gameplay)
    {
        const float W = 300, H = 124;
        var frame = new GameObject("PromotionStrip", parent).AddComponent<Image>();
        frame.Anchor(1, 1);
        frame.Place(-24, -24, W + 12, H + 44);
        frame.Color = Pill;
        frame.CornerRadius = 20;
        frame.RaycastTarget = false;
        LabelAt(frame.Transform, "Caption", "MORE FROM OUR STUDIO", 20, Placement.Top(0, 4).Sized(W, 30), Muted);
        var window = new GameObject("Window", frame.Transform).AddComponent<ScrollView>();
        window.Anchor(0.5f, 1);
        window.Place(0, -6, W, H);
        window.UserScroll = false;
        window.ContentLength = W * 3;
        var strip = window.Content;
        var promo = frame.GameObject.AddComponent<Cross_Promotion>();
        promo.content = strip;
        var stops = new Widget[3];
        Action[] handlers = gameplay
            ? [promo.GamePlay_Game_1_Button_Pressed, promo.GamePlay_Game_2_Button_Pressed, promo.GamePlay_Game_3_Button_Pressed]
            : [promo.Main_Menu_Game_1_Button_Pressed, promo.Main_Menu_Game_2_Button_Pressed, promo.Main_Menu_Game_3_Button_Pressed];
        for (int i = 0; i < 3; i++)
        {
            int title = gameplay ? i + 1 : i;
            var card = CardButton(strip.Transform, "Promo" + (i + 1), Placement.TopLeft(i * W + 6, 4).Sized(W - 12, H - 8), null, handlers[i], 16);
            card.Focusable = false;
            TitleArt(card.Transform, title, Placement.Left(8, 0).Sized(100));
            var t = GameSettings.PromotedTitles[title];
            LabelAt(card.Transform, "Name", t.Name, 24, Placement.TopLeft(116, 14).Sized(170, 34), Gold, TextAlign.Left);
            LabelAt(card.Transform, "Line", t.Line, 16, Placement.TopLeft(116, 50).Sized(170, 50), Text, TextAlign.Left);
            var stop = new GameObject("Stop" + i, window.Transform).AddComponent<Widget>();
            stop.RaycastTarget = false;
            stop.Position = new Vector2(-i * W, 0);
            stop.Size = Vector2.Zero;
            stops[i] = stop;
        }
        promo.Button_positions = stops;
        return promo;
    }
}

/// <summary>A text button with the caption and icon made on it, for builders that set them later.</summary>
public readonly record struct CaptionedButton(Button Button, Label Caption, Image? Icon);
