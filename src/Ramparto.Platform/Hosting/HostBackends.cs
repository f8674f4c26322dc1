using Ramparto.Platform.Audio;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Hosting;

/// <summary>The devices a host opened for the engine; no graphics means nothing is drawn.</summary>
public sealed record HostBackends(IGraphics? Graphics, IInputSource Input, IAudioBackend Audio, IImageDecoder Images);
