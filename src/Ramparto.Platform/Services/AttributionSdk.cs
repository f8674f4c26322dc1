using Ramparto.Platform.Core;

namespace Ramparto.Platform.Services;

/// <summary>
/// The attribution SDK as a component: set its key and secret before adding it, and with
/// <see cref="InitializeOnAwake"/> on it starts the service as soon as it exists.
/// </summary>
public sealed class AttributionSdk : Component
{
    public string SdkKey = "";
    public string SdkSecret = "";
    public bool InitializeOnAwake = true;

    protected internal override void Awake()
    {
        if (InitializeOnAwake) Engine.Services.Attribution.Start(SdkKey, SdkSecret);
    }
}
