using System.Numerics;
using Platform;
using Plane = Platform.Plane;

namespace KVT;

/// <summary>
/// Points and point lists against a plane. A point is on the plane when its signed distance is
/// below 1e-4 in size; a point on the plane is neither in front nor behind. Searches keep the first
/// point on ties and give (0, 0, 0), false or −1 when nothing qualifies.
/// </summary>
public static class PlaneExtensions
{
    private const float OnPlaneEpsilon = 1e-4f;

    public static Plane Transform(this Plane plane, Matrix4 transformMatrix, Vector3 pointOnPlane) =>
        new(VectorMath.Normalize(transformMatrix.MultiplyVector(plane.normal)), transformMatrix.MultiplyPoint(pointOnPlane));

    public static Vector3 ProjectPoint(this Plane plane, Vector3 point) => point - plane.normal * plane.GetDistanceToPoint(point);

    public static List<Vector3> ProjectAllPoints(this Plane plane, List<Vector3> pointsToProject)
    {
        var result = new List<Vector3>(pointsToProject.Count);
        foreach (var p in pointsToProject) result.Add(plane.ProjectPoint(p));
        return result;
    }

    public static bool IsPointOnPlane(this Plane plane, Vector3 point, float epsilon = OnPlaneEpsilon) =>
        MathF.Abs(plane.GetDistanceToPoint(point)) < epsilon;

    public static bool IsPointInFront(this Plane plane, Vector3 point) =>
        !plane.IsPointOnPlane(point) && plane.GetDistanceToPoint(point) > 0f;

    public static bool IsPointBehind(this Plane plane, Vector3 point) =>
        !plane.IsPointOnPlane(point) && plane.GetDistanceToPoint(point) < 0f;

    public static bool AreAllPointsInFrontOrOnPlane(this Plane plane, List<Vector3> points)
    {
        foreach (var p in points)
            if (plane.IsPointBehind(p)) return false;
        return true;
    }

    public static bool AreAllPointsInFrontOrBehindPlane(this Plane plane, List<Vector3> points)
    {
        bool seenInFront = false, seenBehind = false;
        foreach (var p in points)
        {
            if (plane.IsPointOnPlane(p)) return false;
            if (plane.IsPointInFront(p))
            {
                if (seenBehind) return false;
                seenInFront = true;
            }
            else if (plane.IsPointBehind(p))
            {
                if (seenInFront) return false;
                seenBehind = true;
            }
        }
        return true;
    }

    public static List<Vector3> GetAllPointsInFront(this Plane plane, List<Vector3> points) => Where(plane, points, Front);

    public static List<Vector3> GetAllPointsBehind(this Plane plane, List<Vector3> points) => Where(plane, points, Behind);

    private const int Any = 0, Front = 1, Behind = -1;

    private static bool OnSide(Plane plane, Vector3 p, int side) => side switch
    {
        Front => plane.IsPointInFront(p),
        Behind => plane.IsPointBehind(p),
        _ => true,
    };

    private static List<Vector3> Where(Plane plane, List<Vector3> points, int side)
    {
        var result = new List<Vector3>(points.Count);
        foreach (var p in points)
            if (OnSide(plane, p, side)) result.Add(p);
        return result;
    }

    public static Vector3 GetClosestPointToPlane(this Plane plane, List<Vector3> points)
    {
        Found(points, Search(plane, points, Any, closest: true), out var point);
        return point;
    }

    public static Vector3 GetFurthestPointFromPlane(this Plane plane, List<Vector3> points)
    {
        Found(points, Search(plane, points, Any, closest: false), out var point);
        return point;
    }

    public static bool GetClosestPointInFront(this Plane plane, List<Vector3> points, out Vector3 closestPointInFront) =>
        Found(points, Search(plane, points, Front, closest: true), out closestPointInFront);

    public static bool GetClosestPointBehind(this Plane plane, List<Vector3> points, out Vector3 closestPointBehind) =>
        Found(points, Search(plane, points, Behind, closest: true), out closestPointBehind);

    public static bool GetFurthestPointInFront(this Plane plane, List<Vector3> points, out Vector3 furthestPointInFront) =>
        Found(points, Search(plane, points, Front, closest: false), out furthestPointInFront);

    public static bool GetFurthestPointBehind(this Plane plane, List<Vector3> points, out Vector3 furthestPointBehind) =>
        Found(points, Search(plane, points, Behind, closest: false), out furthestPointBehind);

    public static int GetIndexOfFurthestPointInFront(this Plane plane, List<Vector3> points) =>
        Search(plane, points, Front, closest: false);

    public static int GetIndexOfFurthestPointBehind(this Plane plane, List<Vector3> points) =>
        Search(plane, points, Behind, closest: false);

    public static bool GetFirstPointOnPlane(this Plane plane, List<Vector3> points, out Vector3 firstPointInPlane)
    {
        firstPointInPlane = Vector3.Zero;
        foreach (var p in points)
        {
            if (!plane.IsPointOnPlane(p)) continue;
            firstPointInPlane = p;
            return true;
        }
        return false;
    }

    public static bool IsAnyPointOnPlane(this Plane plane, List<Vector3> points) => plane.GetFirstPointOnPlane(points, out _);

    /// <summary>
    /// The plane whose normal points most nearly against <paramref name="normal"/>; the all-zero plane
    /// with index −1 when the list is empty or no normal points against it at all.
    /// </summary>
    public static Plane GetPlaneWhichFacesNormal(List<Plane> planes, Vector3 normal, out int planeIndex) =>
        PickPlane(planes, normal, -1f, out planeIndex);

    /// <summary>The plane whose normal points most nearly along <paramref name="normal"/>; as above when none does.</summary>
    public static Plane GetPlaneMostAlignedWithNormal(List<Plane> planes, Vector3 normal, out int planeIndex) =>
        PickPlane(planes, normal, 1f, out planeIndex);

    // sense −1 seeks the most negative dot (stopping near −1), +1 the most positive (stopping near 1).
    private static Plane PickPlane(List<Plane> planes, Vector3 normal, float sense, out int planeIndex)
    {
        planeIndex = -1;
        if (planes.Count == 0) return default;
        normal = VectorMath.Normalize(normal);
        float best = -sense;
        for (int i = 0; i < planes.Count; i++)
        {
            float dot = VectorMath.Dot(planes[i].normal, normal);
            if (dot * sense > 0f && dot * sense > best * sense)
            {
                planeIndex = i;
                best = dot;
                if (MathF.Abs(dot - sense) < OnPlaneEpsilon) break;
            }
        }
        return planeIndex < 0 ? default : planes[planeIndex];
    }

    private static bool Found(List<Vector3> points, int index, out Vector3 point)
    {
        point = index < 0 ? Vector3.Zero : points[index];
        return index >= 0;
    }

    private static int Search(Plane plane, List<Vector3> points, int side, bool closest)
    {
        int index = -1;
        float best = closest ? float.MaxValue : float.MinValue;
        for (int i = 0; i < points.Count; i++)
        {
            if (!OnSide(plane, points[i], side)) continue;
            float d = MathF.Abs(plane.GetDistanceToPoint(points[i]));
            if (closest ? d < best : d > best)
            {
                best = d;
                index = i;
            }
        }
        return index;
    }
}
