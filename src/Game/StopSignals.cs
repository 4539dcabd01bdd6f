using System.Runtime.InteropServices;

namespace Megastomp.Game;

/// <summary>
/// Ctrl+C, a polite kill and a closed terminal or session (SIGINT, SIGTERM, SIGHUP), caught from
/// the moment it is made, so the game ends as if quit (saved, the data directory let go, its summary
/// printed) instead of being cut off. The frame loop asks <see cref="Received"/> between frames.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] _registrations;
    string? _received;

    public StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop),
        ];
    }

    /// <summary>The first signal that came ("SIGTERM"...), or null.</summary>
    public string? Received => Volatile.Read(ref _received);

    void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        Interlocked.CompareExchange(ref _received, context.Signal.ToString(), null);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
