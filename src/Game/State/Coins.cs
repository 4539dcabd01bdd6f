namespace Megastomp.Game;

/// <summary>The saved coin balance. It never goes below 0 and an add that would pass the 32-bit maximum holds there.</summary>
public static class Coins
{
    public static int Balance => Math.Max(0, PlayerPrefs.GetInt(SaveKeys.coins));

    /// <summary>Adds <paramref name="amount"/> (a negative amount takes away, stopping at 0); returns the new balance.</summary>
    public static int Add(int amount)
    {
        long sum = (long)Balance + amount;
        int value = (int)Math.Clamp(sum, 0, int.MaxValue);
        PlayerPrefs.SetInt(SaveKeys.coins, value);
        return value;
    }

    /// <summary>Takes <paramref name="price"/> if the balance covers it.</summary>
    public static bool TrySpend(int price)
    {
        if (price < 0 || Balance < price) return false;
        PlayerPrefs.SetInt(SaveKeys.coins, Balance - price);
        return true;
    }
}
