namespace Megastomp.Game;

/// <summary>
/// Numbers each reward report while it is being delivered, so that one report pays one reward
/// however many relays pass it on.
/// </summary>
public static class AdReports
{
    static int _next;
    static int _paid;

    /// <summary>The report being delivered now, or 0 outside a delivery.</summary>
    public static int Current { get; private set; }

    public static void Deliver(Action deliver)
    {
        int outer = Current;
        Current = ++_next;
        try { deliver(); }
        finally { Current = outer; }
    }

    /// <summary>True the first time a reward is claimed for the current report (always outside a delivery).</summary>
    public static bool Claim()
    {
        if (Current == 0) return true;
        if (_paid == Current) return false;
        _paid = Current;
        return true;
    }

    internal static void Reset()
    {
        _next = 0;
        _paid = 0;
        Current = 0;
    }
}
