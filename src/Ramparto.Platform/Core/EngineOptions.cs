using Microsoft.Extensions.Logging;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Device;
using Ramparto.Platform.Input;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Core;

/// <summary>What a host hands the engine: the build's scenes and the backends of this run.</summary>
public sealed class EngineOptions
{
    public required IReadOnlyList<SceneDefinition> Scenes { get; init; }
    public required DeviceServices Device { get; init; }
    public ILoggerFactory? Logs { get; init; }
    public int? Seed { get; init; }

    /// <summary>Where pointer and keys come from; scripted input when none is given.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The sound device; silent when none is given.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>The drawing backend; nothing is drawn when none is given.</summary>
    public IGraphics? Graphics { get; init; }

    /// <summary>Turns picture files into textures; without one, decoding a picture throws.</summary>
    public IImageDecoder? Images { get; init; }

    public INetworkService? Network { get; init; }

    /// <summary>What an exception from a game hook does: logged and passed over, or the end of the run.</summary>
    public HookFailureMode HookFailures { get; init; }

    /// <summary>
    /// A recording to play back: time steps, input and network come from it, and <see cref="Input"/> only
    /// steers the playback (pause, faster, leave). <see cref="Network"/> and <see cref="Seed"/> are not used.
    /// </summary>
    public Replays.Recording? Playback { get; init; }
}
