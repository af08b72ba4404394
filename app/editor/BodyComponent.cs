using System.Numerics;
using Platform;

namespace Game;

/// <summary>An entry or exit edge of a container body: its snap collider and the anchor of the block it receives.</summary>
public sealed class BodyComponent : Behaviour
{
    public bool isMain;
    public int index;
    public SceneObject? rightCollider;
    public Transform? rightAnchor;

    public void EnableCollider(bool on)
    {
        if (rightCollider != null) rightCollider.SetActive(on);
    }

    public void EnableHorizontalCollider(bool on) => EnableCollider(on);

    /// <summary>A cube of side 50 around the point meets the collider.</summary>
    public bool isInside(Vector2 point)
    {
        var c = rightCollider != null ? rightCollider.GetComponent<BoxCollider>() : null;
        if (c == null || !rightCollider!.ActiveInHierarchy) return false;
        var cube = new Bounds { center = new Vector3(point, 0f), extents = new Vector3(25f) };
        return c.bounds.Intersects(cube);
    }
}
