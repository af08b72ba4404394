using System.Collections;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The level map's token: it walks along the waypoints from the last completed level's button to the
/// next level's button, each leg in the same eased time, while the overlay keeps touches off the map.
/// </summary>
public sealed class TokenPath : Behaviour
{
    /// <summary>The token counts as arrived this close to a point.</summary>
    private const float Near = 0.1f;

    public float speed = 8.0f;
    public float travelFactor = 4.0f;
    public List<Waypoint> path = new();
    public SceneObject? token;
    public SceneObject? noClick;
    public SceneObject? levelPanel;
    public int lastWaypoint;

    public void StartMoveToken()
    {
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.PlayRobot();
        var screen = GUI_Training.instance;
        if (screen != null)
        {
            token = screen.tokenImage;
            noClick = screen.noClickPanel;
            levelPanel = screen.levelSelectPanel;
        }
        StartRoutine(Walk());
    }

    private IEnumerator Walk()
    {
        Show(noClick, true);
        yield return new WaitSeconds(0.5f);
        int done = LevelManager.levelsCompleted;
        var target = levelPanel != null ? levelPanel.transform.Find("Level_" + LogicText.Write(done + 1)) as RectTransform : null;
        var moving = token != null ? token.rectTransform : null;
        lastWaypoint = Math.Max(0, 2 * done - 2);
        if (target == null || moving == null || lastWaypoint >= path.Count)
        {
            DebugLog.Warning("Training map: no walk to level " + LogicText.Write(done + 1) + " (its button, the token or the path is missing)");
            Show(noClick, false);
            yield break;
        }
        var current = path[lastWaypoint];
        while (Vector2.Distance(moving.anchoredPosition, target.anchoredPosition) >= Near)
        {
            var to = Anchored(current);
            if (to is not { } end) break;
            float t = 0f;
            var from = moving.anchoredPosition;
            while (Vector2.Distance(moving.anchoredPosition, end) >= Near)
            {
                t += HostClock.DeltaTime * speed / travelFactor;
                moving.anchoredPosition = new Vector2(SmoothStep(from.X, end.X, t), SmoothStep(from.Y, end.Y, t));
                yield return null;
            }
            if (current.next == null) break;
            current = current.next;
            yield return null;
        }
        Show(noClick, false);
    }

    /// <summary>The waypoint's anchored position; none for a waypoint that is gone.</summary>
    private static Vector2? Anchored(Waypoint? w)
    {
        if (w == null) return null;
        var r = w.rect != null ? w.rect : w.gameObject.rectTransform;
        return r != null ? r.anchoredPosition : null;
    }

    private static float SmoothStep(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return a + (b - a) * (3f * t * t - 2f * t * t * t);
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null) o.SetActive(on);
    }
}
