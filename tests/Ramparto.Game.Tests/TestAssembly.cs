using System.Runtime.CompilerServices;
using Ramparto.Shell;

// Engines share nothing, but several tests wait on real time with short limits (web requests and the room
// service), which tests running side by side on a busy machine would overrun.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ramparto.Game.Tests;

internal static class TestAssembly
{
    // Many tests use the framework or the profile without building the game's scenes, so the layers are
    // connected as the game connects them, before any test runs.
    [ModuleInitializer]
    internal static void ConnectLayers() => GameStartup.ConnectLayers();
}
