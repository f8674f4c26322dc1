using Ramparto.Platform.Core;

namespace Ramparto;

/// <summary>A marker component with no behaviour.</summary>
public sealed class InputEnable : Component
{
}
