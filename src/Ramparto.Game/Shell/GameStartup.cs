using Marl;
using Ramparto.Duel;

namespace Ramparto.Shell;

/// <summary>
/// Fills in what the lower layers need from the game and cannot reference: the framework's services
/// (build settings and the platform store, from persistence) and the profile's source of player names
/// (the duel's player manager). Runs before the game's scenes are defined; running it again changes nothing.
/// </summary>
public static class GameStartup
{
    public static void ConnectLayers()
    {
        Util.Services = FrameworkServices.Instance;
        PlayerProfile.PlayerNames = static () => PlayerManager.instance?.PlayerNames;
    }
}
