using System.Reflection;
using System.Runtime.Loader;

namespace Ramparto.Game.Tests.Online;

/// <summary>
/// Starts an <see cref="OnlineGame"/> with the engine and the game loaded afresh, so two games in one test
/// process do not share the game's statics. Everything else (the runtime, the libraries, the wire contract)
/// is shared. The copy is reached late-bound: its types are not this assembly's.
/// </summary>
internal static class IsolatedGame
{
    private static readonly string[] OwnAssemblies =
    [
        "Ramparto.Platform", "Ramparto.Framework", "Ramparto.Persistence", "Ramparto.Analytics", "Ramparto.Game",
        typeof(IsolatedGame).Assembly.GetName().Name!,
    ];

    public static dynamic Start(string serverUrl, string name, int skin, bool autoplay = false, int seed = 1)
    {
        var context = new GameContext(name);
        var tests = context.LoadFromAssemblyName(typeof(IsolatedGame).Assembly.GetName());
        var type = tests.GetType(typeof(OnlineGame).FullName!, throwOnError: true)!;
        return Activator.CreateInstance(type, serverUrl, name, skin, autoplay, seed)!;
    }

    private sealed class GameContext(string name) : AssemblyLoadContext("game " + name)
    {
        protected override Assembly? Load(AssemblyName assemblyName) =>
            Array.IndexOf(OwnAssemblies, assemblyName.Name) >= 0
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll"))
                : null;
    }
}
