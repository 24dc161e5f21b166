using System.Runtime.InteropServices;

namespace Pilgrimage.Desktop.Hosting;

/// <summary>
/// Turns a stop request from outside (SIGTERM, Ctrl+C in a terminal, the terminal closing) into a request the frame
/// loop sees, so the program closes as when its window is closed. A second request while closing ends the program
/// at once, as the system would.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _signal;

    public StopSignals()
    {
        _registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];
    }

    /// <summary>The signal that asked the program to stop, if one did.</summary>
    public PosixSignal? Requested => Volatile.Read(ref _signal) is var s and not 0 ? (PosixSignal)s : null;

    private void OnSignal(PosixSignalContext context)
    {
        // Runs on a thread of its own: only note it; the frame loop does the closing.
        context.Cancel = Interlocked.CompareExchange(ref _signal, (int)context.Signal, 0) == 0;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
