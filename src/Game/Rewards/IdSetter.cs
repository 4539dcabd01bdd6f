namespace Megastomp.Game;

/// <summary>Lets a button choose the reward of the next video: it sets the id of the current dispatcher.</summary>
public sealed class IdSetter : Component
{
    public void GetId(int ID)
    {
        if (RewardManager.Current is { } m) m._ID = ID;
    }
}
