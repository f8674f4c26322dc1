/*
 * Turns a request object into either null, meaning acceptable, or a sentence naming the first rule
 * it breaks. FindProblem picks the check by the request's runtime type, and the private helpers
 * follow the same null-or-sentence convention, so ?? chains them and stops at the first failure.
 * Nothing here throws for a bad request or keeps state, so calls may come in any order and from
 * several threads.
 */
namespace Ramparto.Net.Contract;

/// <summary>The checks the service applies to every request; a client can run them before sending.</summary>
public static class WireRules
{
    /// <summary>Why <paramref name="request"/> breaks the contract, or null when it is acceptable.</summary>
    public static string? FindProblem(object? request) => request switch
    {
        null => "the request is missing",
        NickNameRequest r => NickNameProblem(r.NickName),
        CreateRoomRequest r => RoomNameProblem(r.RoomName) ?? OptionsProblem(r.Options),
        RejoinRoomRequest r => RoomNameProblem(r.RoomName) ?? TokenProblem(r.RejoinToken, "rejoin token"),
        LeaveRoomRequest => null,
        ClaimSeatRequest r => TokenProblem(r.Token, "seat token"),
        RemoteCallRequest r => CallProblem(r),
        _ => $"{request.GetType().Name} is not a request",
    };

    /// <summary>
    /// An empty nickname passes; only null is missing. Length counts UTF-16 units, so an emoji
    /// stored as a surrogate pair uses two of the 32.
    /// </summary>
    private static string? NickNameProblem(string? nickName) =>
        nickName is null ? "the nickname is missing"
        : nickName.Length > WireLimits.MaxNickNameLength ? $"the nickname is longer than {WireLimits.MaxNickNameLength} characters"
        : HasControlCharacter(nickName) ? "the nickname holds a control character"
        : null;

    /// <summary>
    /// Unlike a nickname, a room name may not be empty, though one made only of spaces passes.
    /// </summary>
    private static string? RoomNameProblem(string? name) =>
        string.IsNullOrEmpty(name) ? "the room name is missing"
        : name.Length > WireLimits.MaxRoomNameLength ? $"the room name is longer than {WireLimits.MaxRoomNameLength} characters"
        : HasControlCharacter(name) ? "the room name holds a control character"
        : null;

    /// <summary>
    /// Only the player count can be out of range: 0 and 3 fail, 1 and 2 pass, and both flags are
    /// free.
    /// </summary>
    private static string? OptionsProblem(RoomOptions? options) =>
        options is null ? "the room options are missing"
        : options.MaxPlayers is < 1 or > WireLimits.MaxPlayers ? $"a room holds 1 to {WireLimits.MaxPlayers} players"
        : null;

    /// <summary>
    /// Rejoin and seat tokens share one length limit. Only the shape is checked here, not whether
    /// the token is known.
    /// </summary>
    private static string? TokenProblem(string? token, string what) =>
        string.IsNullOrEmpty(token) || token.Length > WireLimits.MaxRejoinTokenLength ? $"the {what} is malformed" : null;

    private static string? CallProblem(RemoteCallRequest call)
    {
        if (!IsCallName(call.Name))
            return $"the call name is not an identifier of at most {WireLimits.MaxCallNameLength} characters";
        // An enum read from a number can hold an undeclared value, such as 2, without failing to
        // deserialize.
        if (!Enum.IsDefined(call.Target))
            return "the call target is unknown";
        if (call.Arguments is null)
            return "the argument list is missing";
        if (call.Arguments.Length > WireLimits.MaxArguments)
            return $"a call carries at most {WireLimits.MaxArguments} arguments";
        foreach (var argument in call.Arguments)
        {
            // A null element would match none of the type patterns below and so pass as
            // acceptable.
            if (argument is null)
                return "an argument is missing";
            if (argument is StringArgument { Value: var text } && (text is null || text.Length > WireLimits.MaxStringArgumentLength))
                return $"a string argument is missing or longer than {WireLimits.MaxStringArgumentLength} characters";
            // JSON reads a number beyond the 32-bit range (1e39) as infinity, which no receiver's JSON can be written with.
            if (argument is FloatArgument { Value: var f } && !float.IsFinite(f)
                || argument is Vector2Argument { X: var x, Y: var y } && !(float.IsFinite(x) && float.IsFinite(y)))
                return "a float argument is not a finite 32-bit number";
        }
        return null;
    }

    /// <summary>
    /// ASCII letters, digits and underscores, starting with a letter: "Fire_2" passes, "_fire" and
    /// "2fire" do not.
    /// </summary>
    private static bool IsCallName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > WireLimits.MaxCallNameLength || !char.IsAsciiLetter(name[0]))
            return false;
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return false;
        }
        return true;
    }

    /// <summary>
    /// Covers U+0000 to U+001F and U+007F to U+009F, so tabs and line breaks count.
    /// </summary>
    private static bool HasControlCharacter(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c))
                return true;
        }
        return false;
    }
}
