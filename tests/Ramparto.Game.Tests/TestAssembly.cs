using System.Runtime.CompilerServices;
using Ramparto.Shell;

// The game keeps its stores, profile and managers in statics, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ramparto.Game.Tests;

internal static class TestAssembly
{
    // Many tests use the framework or the profile without building the game's scenes, so the layers are
    // connected as the game connects them, before any test runs.
    [ModuleInitializer]
    internal static void ConnectLayers() => GameStartup.ConnectLayers();
}
