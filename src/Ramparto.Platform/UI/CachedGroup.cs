using Ramparto.Platform.Core;

namespace Ramparto.Platform.UI;

/// <summary>
/// Keeps the drawing of its object and everything below it as one offscreen picture, drawn back for as
/// long as the subtree draws exactly the same; any change (a text, a tint, a fade, a move) is noticed and
/// drawn anew. For panels that seldom change; a group inside another group is part of the outer picture.
/// </summary>
public sealed class CachedGroup : Component
{
}
