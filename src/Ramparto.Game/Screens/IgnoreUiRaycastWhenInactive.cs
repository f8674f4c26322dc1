using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>Lets its element take touches only while the element is shown.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, ITouchFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => GameObject.ActiveInHierarchy;
}
