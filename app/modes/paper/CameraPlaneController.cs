using System.Numerics;
using Platform;

namespace Game;

/// <summary>Stretches the camera plane for the ratio between the screen's aspect and the camera picture's.</summary>
public sealed class CameraPlaneController : Behaviour
{
    /// <summary>The last ratio given.</summary>
    public float screenRatio = 1f;

    protected override void OnStart() => correctPlaneScale(1f);

    /// <summary>A ratio above 1 lengthens the plane's depth, one between 0 and 1 widens it; 1, or a ratio not above 0, changes nothing.</summary>
    public void correctPlaneScale(float size)
    {
        screenRatio = size;
        var s = transform.localScale;
        if (size > 1f) transform.localScale = new Vector3(s.X, 1f, s.Z * size);
        else if (size > 0f && size < 1f) transform.localScale = new Vector3(s.X / size, 1f, s.Z);
    }
}
