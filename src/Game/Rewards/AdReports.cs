namespace Megastomp.Game;

/// <summary>
/// Numbers each reward report while it is being delivered, so that a dispatcher pays one report once
/// however many relays pass it on. Each thread of play numbers its own.
/// </summary>
public static class AdReports
{
    [ThreadStatic] static int _next;

    /// <summary>The report being delivered now, or 0 outside a delivery.</summary>
    public static int Current { get => _current; private set => _current = value; }
    [ThreadStatic] static int _current;

    public static void Deliver(Action deliver)
    {
        int outer = Current;
        Current = ++_next;
        try { deliver(); }
        finally { Current = outer; }
    }

    /// <summary>
    /// True the first time a payer claims the current report, remembering it in <paramref name="lastPaid"/>;
    /// always true outside a delivery.
    /// </summary>
    public static bool Claim(ref int lastPaid)
    {
        if (Current == 0) return true;
        if (lastPaid == Current) return false;
        lastPaid = Current;
        return true;
    }

    internal static void Reset()
    {
        _next = 0;
        Current = 0;
    }
}
