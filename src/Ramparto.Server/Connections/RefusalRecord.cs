using Ramparto.Net.Contract;

namespace Ramparto.Server.Connections;

/// <summary>
/// A connection's refused requests. They are logged a few in a row, then one now and then with a count of
/// those left out, so no client can fill the log; and a client that keeps asking for what it cannot have
/// (a call while in no room, a leave while in no room) is cut off.
/// </summary>
internal sealed class RefusalRecord : IDisposable
{
    /// <summary>Faulty requests a client may make at once; one more is forgiven each second.</summary>
    internal const int MaxFaults = 20;

    internal const int LoggedInARow = 5;

    internal static readonly TimeSpan LogEvery = TimeSpan.FromSeconds(10);

    private readonly Allowance _faults = new(MaxFaults, TimeSpan.FromSeconds(1));
    private readonly Allowance _lines = new(LoggedInARow, LogEvery);
    private int _unlogged;

    /// <summary>Refusals left out of the log since the last one logged.</summary>
    public int Unlogged => Volatile.Read(ref _unlogged);

    /// <summary>Whether to log this refusal; <paramref name="unlogged"/> is how many were left out before it.</summary>
    public bool ShouldLog(out int unlogged)
    {
        if (!_lines.TryTake())
        {
            Interlocked.Increment(ref _unlogged);
            unlogged = 0;
            return false;
        }
        unlogged = Interlocked.Exchange(ref _unlogged, 0);
        return true;
    }

    /// <summary>False once the client has asked for what it cannot have too often.</summary>
    public bool Forgive(ErrorCode code) => !IsFault(code) || _faults.TryTake();

    public void Dispose()
    {
        _faults.Dispose();
        _lines.Dispose();
    }

    // Asking for what the client's own state rules out. No room to join is the usual cue to create one,
    // an expired seat comes of a slow claim, and the rest are the service's own trouble.
    private static bool IsFault(ErrorCode code) => code is ErrorCode.AlreadyInRoom or ErrorCode.NotInRoom
        or ErrorCode.RoomNameTaken or ErrorCode.RoomNotFound or ErrorCode.RejoinRefused;
}
