using System.Runtime.InteropServices;

namespace Corvelle.Cli;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM (kill, a desktop's logout) ask a long-running command to stop as it
/// would at its own end: it sees <see cref="Token"/> between steps, finishes the step it is in,
/// keeps what a normal end keeps and returns <see cref="ExitCode"/>. A command that has not ended
/// within <see cref="Grace"/> of the first signal (work stuck in a call that does not return) is
/// ended there and then.
/// </summary>
internal sealed partial class QuitSignals : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1);

    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration[] _registrations;
    private int _signal;

    public QuitSignals()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)];
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => _stop.Token;

    public bool Requested => _stop.IsCancellationRequested;

    /// <summary>128 and the signal's number, as shells report a program a signal ended: 130 for Ctrl+C, 143 for SIGTERM.</summary>
    public int ExitCode => 128 + _signal;

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        var number = context.Signal == PosixSignal.SIGINT ? 2 : 15;
        if (Interlocked.CompareExchange(ref _signal, number, 0) != 0) return;
        _stop.Cancel();
        new Thread(() =>
        {
            Thread.Sleep(Grace);
            Console.Error.WriteLine($"corvelle: did not stop within {Grace.TotalSeconds:0} s of the signal; ending now");
            _exit(ExitCode);
        }) { IsBackground = true, Name = "quit deadline" }.Start();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _stop.Dispose();
    }

    [LibraryImport("libc")]
    private static partial void _exit(int status);
}
