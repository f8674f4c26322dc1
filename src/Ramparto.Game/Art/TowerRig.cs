using Ramparto.Platform.Core;

namespace Ramparto.Art;

/// <summary>
/// One built tower. <see cref="Platform"/> is the object to lower: the stone <see cref="Column"/> hangs
/// below it and moves with it. Colliders are given in the coordinates of the object they belong to.
/// </summary>
public sealed record TowerRig(GameObject Tower, GameObject Platform, GameObject Column, BoxShape PlatformCollider, BoxShape ColumnCollider);
