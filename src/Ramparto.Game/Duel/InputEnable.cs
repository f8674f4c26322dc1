using Ramparto.Platform.Core;

namespace Ramparto.Duel;

/// <summary>A marker component with no behaviour.</summary>
public sealed class InputEnable : Component
{
}
