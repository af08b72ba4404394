using System.Numerics;
using Platform;

namespace KVT;

/// <summary>Corner and centre points of a rectangle.</summary>
public static class RectExtensions
{
    /// <summary>(xMin, yMin), (xMax, yMin), (xMax, yMax), (xMin, yMax), then the centre.</summary>
    public static Vector2[] GetCornerAndCenterPoints(this RectF rectangle) =>
    [
        new(rectangle.xMin, rectangle.yMin),
        new(rectangle.xMax, rectangle.yMin),
        new(rectangle.xMax, rectangle.yMax),
        new(rectangle.xMin, rectangle.yMax),
        rectangle.center,
    ];

    /// <summary>The nearest of the five corner and centre points (not the nearest point of the area).</summary>
    public static Vector2 GetClosestPointToPoint(this RectF rectangle, Vector2 point)
    {
        var points = rectangle.GetCornerAndCenterPoints();
        float best = float.MaxValue;
        var closest = points[0];
        foreach (var p in points)
        {
            float d = Vector2.Distance(p, point);
            if (d < best)
            {
                best = d;
                closest = p;
            }
        }
        return closest;
    }
}
