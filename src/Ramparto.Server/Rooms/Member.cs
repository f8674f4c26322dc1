using Ramparto.Server.Connections;

namespace Ramparto.Server.Rooms;

/// <summary>A place in a room. Without a session the member is inactive: the actor number is kept for a rejoin.</summary>
internal sealed class Member(int actorNumber, ClientSession session, string rejoinToken)
{
    public int ActorNumber { get; } = actorNumber;

    public string NickName { get; set; } = session.NickName;

    public ClientSession? Session { get; set; } = session;

    public string RejoinToken { get; set; } = rejoinToken;
}
