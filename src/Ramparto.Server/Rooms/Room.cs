using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Ramparto.Net.Contract;
using Ramparto.Server.Connections;

namespace Ramparto.Server.Rooms;

internal enum JoinOutcome
{
    Joined,
    Full,
    Gone,
}

internal enum RejoinOutcome
{
    Rejoined,
    Refused,
    Gone,
}

/// <summary>What a leave did to the room's places, for the directory.</summary>
internal enum LeaveOutcome
{
    /// <summary>The session had already left (its disconnect and its seating crossed): nothing changed.</summary>
    NotMember,

    /// <summary>The place stays kept for a rejoin.</summary>
    PlaceKept,
    PlaceFreed,

    /// <summary>Nobody active is left: the room is gone.</summary>
    RoomFreed,
}

/// <summary>
/// A room and its members. Every change and every relay happens under the room's lock and queues its
/// messages there, so all members see the same order of events.
/// </summary>
internal sealed class Room
{
    private readonly RoomLock _lock;
    private readonly Member?[] _places;
    private readonly OutboundDispatcher _out;
    private readonly ILogger _log;
    private int _master;
    private bool _freed;
    private long _releases;

    public Room(string name, long id, RoomOptions options, TimeSpan lockTimeout, OutboundDispatcher dispatcher, ILogger log)
    {
        Name = name;
        Id = id;
        Options = options;
        _lock = new RoomLock(lockTimeout);
        _places = new Member?[options.MaxPlayers];
        _out = dispatcher;
        _log = log;
    }

    public string Name { get; }

    /// <summary>The directory's id of this room, which a later room of the same name does not share.</summary>
    public long Id { get; }

    public RoomOptions Options { get; }

    /// <summary>Places held by members (inactive ones included) and the number of the last place handed back; null once freed.</summary>
    public (int Taken, long Releases)? Holding()
    {
        using var held = _lock.Enter(Name);
        return _freed ? null : (_places.Count(m => m is not null), Volatile.Read(ref _releases));
    }

    /// <summary>Numbers a place handed back to the directory, so that one told twice counts once.</summary>
    public long NextRelease() => Interlocked.Increment(ref _releases);

    /// <summary>Takes the lowest free actor number; a place kept by an inactive member is not free.</summary>
    public JoinOutcome Join(ClientSession session, bool created)
    {
        using var held = _lock.Enter(Name);
        if (_freed)
            return JoinOutcome.Gone;
        var place = Array.IndexOf(_places, null);
        if (place < 0)
            return JoinOutcome.Full;
        var member = new Member(place + 1, session, NewToken());
        _places[place] = member;
        Enter(member, created);
        return JoinOutcome.Joined;
    }

    public RejoinOutcome Rejoin(ClientSession session, string token)
    {
        using var held = _lock.Enter(Name);
        if (_freed)
            return RejoinOutcome.Gone;
        var member = Array.Find(_places, m => m is { Session: null } && TokenMatches(m.RejoinToken, token));
        if (member is null)
            return RejoinOutcome.Refused;
        member.Session = session;
        member.NickName = session.NickName;
        // A token opens the place once.
        member.RejoinToken = NewToken();
        Enter(member, created: false);
        return RejoinOutcome.Rejoined;
    }

    /// <summary>
    /// The session leaves; the room frees itself when nobody active is left. A place freed is numbered
    /// (<paramref name="release"/>) under the lock, so <see cref="Holding"/> counts it or not together with the place.
    /// </summary>
    public LeaveOutcome Leave(ClientSession session, bool becomeInactive, bool confirm, out long release)
    {
        release = 0;
        using var held = _lock.Enter(Name);
        if (session.Room != this)
            return LeaveOutcome.NotMember;
        var place = session.ActorNumber - 1;
        var member = _places[place]!;
        if (becomeInactive)
            member.Session = null;
        else
            _places[place] = null;
        session.Room = null;
        session.ActorNumber = 0;
        ServerLog.PlayerLeftRoom(_log, Name, member.ActorNumber, becomeInactive);
        if (confirm)
            _out.RoomLeft(session, new RoomLeftMessage(Name));

        if (LowestActive() == 0)
        {
            _freed = true;
            ServerLog.RoomFreed(_log, Name);
            return LeaveOutcome.RoomFreed;
        }
        var left = new PlayerLeftMessage(member.ActorNumber, becomeInactive);
        foreach (var other in Active())
            _out.PlayerLeft(other, left);
        if (UpdateMaster())
            AnnounceMaster(newcomer: null);
        if (becomeInactive)
            return LeaveOutcome.PlaceKept;
        release = NextRelease();
        return LeaveOutcome.PlaceFreed;
    }

    public void SetNickName(ClientSession session)
    {
        using var held = _lock.Enter(Name);
        var member = _places[session.ActorNumber - 1]!;
        member.NickName = session.NickName;
        var changed = new PlayerInfo(member.ActorNumber, member.NickName);
        foreach (var other in Active())
        {
            if (other != session)
                _out.PlayerNickNameChanged(other, changed);
        }
    }

    /// <summary>
    /// Relays a call stamped with the sender's own actor number. Its order among the room's messages is
    /// fixed under the lock; the writes themselves happen after it, so the partner's next call does not
    /// wait for them.
    /// </summary>
    public void Relay(ClientSession sender, RemoteCallRequest call)
    {
        var relayed = OutboundDispatcher.RemoteCall(new RelayedCall(sender.ActorNumber, call.Name, call.Arguments));
        var writeNow = new Recipients();
        var count = 0;
        try
        {
            using (_lock.Enter(Name))
            {
                foreach (var member in _places)
                {
                    if (member?.Session is { } session && (call.Target == CallTarget.All || session != sender)
                        && _out.ClaimRemoteCall(session, relayed))
                        writeNow[count++] = session;
                }
                ServerLog.CallRelayed(_log, Name, sender.ActorNumber, call.Name, call.Target);
            }
        }
        finally
        {
            // A claimed write left unwritten would hold up everything after it for that recipient.
            for (var i = 0; i < count; i++)
                writeNow[i]!.Outbox.Write(relayed);
        }
    }

    [InlineArray(WireLimits.MaxPlayers)]
    private struct Recipients
    {
        private ClientSession? _first;
    }

    // Under the lock: the member holds its place and has a session.
    private void Enter(Member member, bool created)
    {
        var session = member.Session!;
        session.Room = this;
        session.ActorNumber = member.ActorNumber;
        ServerLog.PlayerJoinedRoom(_log, Name, member.ActorNumber, member.NickName, created);

        var switched = UpdateMaster();
        _out.RoomJoined(session, new RoomJoinedMessage(
            Name, created, member.ActorNumber, _master, Options, Players(), member.RejoinToken));

        var joined = new PlayerInfo(member.ActorNumber, member.NickName);
        foreach (var other in Active())
        {
            if (other != session)
                _out.PlayerJoined(other, joined);
        }
        if (switched)
            AnnounceMaster(newcomer: session);
    }

    // The master client is the lowest actor present.
    private bool UpdateMaster()
    {
        var lowest = LowestActive();
        if (lowest == _master)
            return false;
        _master = lowest;
        return true;
    }

    // The newcomer already learnt the master from its RoomJoined.
    private void AnnounceMaster(ClientSession? newcomer)
    {
        ServerLog.MasterSwitched(_log, Name, _master);
        var message = new MasterClientSwitchedMessage(_master);
        foreach (var member in Active())
        {
            if (member != newcomer)
                _out.MasterClientSwitched(member, message);
        }
    }

    private int LowestActive()
    {
        foreach (var member in _places)
        {
            if (member?.Session is not null)
                return member.ActorNumber;
        }
        return 0;
    }

    private IEnumerable<ClientSession> Active()
    {
        foreach (var member in _places)
        {
            if (member?.Session is { } session)
                yield return session;
        }
    }

    private PlayerInfo[] Players() =>
        [.. _places.Where(m => m?.Session is not null).Select(m => new PlayerInfo(m!.ActorNumber, m.NickName))];

    private static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private static bool TokenMatches(string expected, string offered) =>
        CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(expected), System.Text.Encoding.UTF8.GetBytes(offered));
}
