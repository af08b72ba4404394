using System.Numerics;

namespace Platform;

/// <summary>A ray: origin and a direction that is normalised whenever it is set.</summary>
public struct Ray
{
    private Vector3 directionValue;

    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        directionValue = VectorMath.Normalize(direction);
    }

    public Vector3 direction
    {
        readonly get => directionValue;
        set => directionValue = VectorMath.Normalize(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + directionValue * distance;
}
