using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.UI;

/// <summary>
/// A component beside an element that decides, touch by touch, whether the element takes the pointer.
/// When it says no, the pointer passes to whatever lies below, as if the element were not there.
/// </summary>
public interface ITouchFilter
{
    /// <param name="screenPoint">The pointer in window pixels.</param>
    /// <param name="eventCamera">The camera the canvas is seen through; null, as every canvas here draws straight onto the screen.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
