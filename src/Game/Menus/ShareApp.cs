namespace Megastomp.Game;

/// <summary>The share button: the game's title and store link go to the clipboard, with a short notice.</summary>
public sealed class ShareApp : Component
{
    string subject = GameSettings.Title;
    string body = GameSettings.StorePage;

    public string Subject => subject;
    public string Body => body;

    public void shareText()
    {
        MenuCommon.click();
        Application.Share(subject, body);
    }
}
