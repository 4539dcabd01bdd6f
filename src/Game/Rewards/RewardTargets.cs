namespace Megastomp.Game;

/// <summary>The menu's per-monster video counter: one more video watched towards the monster's unlock.</summary>
public interface IMonsterVideoCounter
{
    void AdsWatched();
}

/// <summary>The level selection: a video watched for the offered level.</summary>
public interface ILevelSelectionRewards
{
    void rewardaddcompleted();
}
