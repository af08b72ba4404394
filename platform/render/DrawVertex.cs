using System.Numerics;

namespace Platform;

/// <summary>A vertex of an immediate batch with the vertex colour current when it was emitted.</summary>
public readonly record struct DrawVertex(Vector3 Position, Color Color);
