using System.Globalization;

namespace Megastomp.Game;

/// <summary>
/// A menu notification panel with a title, two lines and two buttons. As a question it asks before a
/// purchase (YES spends, NO leaves everything as it was); as an alert it says why a purchase cannot be
/// made and offers the video where there is one. What the buttons do is given each time it opens.
/// </summary>
public sealed class MenuDialog : Component
{
    public Label? title;
    public Label? message;
    public Label? detail;
    public Button? confirm;
    public Label? confirmCaption;
    public Image? confirmIcon;
    public Button? cancel;
    public Label? cancelCaption;

    Action? _onConfirm, _onCancel;

    /// <summary>A purchase for coins: "Unlock … for N coins?", the balance after, YES and NO.</summary>
    public void Ask(string question, int price, int balance, Action yes, Action no)
    {
        Open("UNLOCK?", question, "You have " + Coins(balance) + " coins, " + Coins(balance - price) + " after.", "YES", yes, "NO", no);
    }

    /// <summary>Why a purchase cannot be made; <paramref name="video"/> (may be null) is the other way to unlock.</summary>
    public void Alert(string why, int price, int balance, Action? video, Action ok)
    {
        string line = "You have " + Coins(balance) + " coins: " + Coins(price - balance) + " more needed.";
        Open("NOT ENOUGH COINS", why, video is null ? line : line + " Or watch a video.", "WATCH VIDEO", video, "OK", ok);
    }

    void Open(string head, string text, string sub, string yes, Action? onYes, string no, Action onNo)
    {
        if (title is not null) title.Text = head;
        if (message is not null) message.Text = text;
        if (detail is not null) detail.Text = sub;
        if (confirmCaption is not null) confirmCaption.Text = yes;
        if (confirmIcon is not null) confirmIcon.Icon = onYes is null || no == "NO" ? "check" : "video";
        if (cancelCaption is not null) cancelCaption.Text = no;
        _onConfirm = onYes;
        _onCancel = onNo;
        confirm?.GameObject.SetActive(onYes is not null);
        if (confirm is not null) confirm.PreferredFocus = onYes is not null;
        if (cancel is not null) cancel.PreferredFocus = onYes is null;
        GameObject.SetActive(true);
    }

    /// <summary>Coins with thousands grouped: 1,500.</summary>
    public static string Coins(int n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>The confirm button (YES, or WATCH VIDEO): closes the panel, then acts.</summary>
    public void Confirm()
    {
        var act = _onConfirm;
        Close();
        act?.Invoke();
    }

    /// <summary>The cancel button (NO, or OK).</summary>
    public void Cancel()
    {
        var act = _onCancel;
        Close();
        act?.Invoke();
    }

    void Close()
    {
        _onConfirm = _onCancel = null;
        GameObject.SetActive(false);
    }
}
