using System.Collections;
using Game;
using Platform;

namespace Tutorial;

/// <summary>
/// An object the tutorial may make the subject of its steps: switched off with the others at every
/// step, and registered under an id when the tutorial prepares it as the subject of the next steps.
/// </summary>
public class TutorialObject : Behaviour
{
    /// <summary>Seconds between two registration attempts (an attempt fails only while a reset cleared the flag).</summary>
    public const float RetrySeconds = 0.05f;

    public bool registered;
    public string id = "";

    /// <summary>Activates the object and this component, takes a fresh id when asked, and registers.</summary>
    public void EnableTO(bool genId)
    {
        gameObject.SetActive(true);
        enabled = true;
        if (genId) GenerateId();
        if (registered) return;
        RequestRegistration();
        if (gameObject.ActiveInHierarchy) StartRoutine(Registration());
    }

    public void GenerateId() => id = LogicText.Write(TutorialRuntime.RegisterCount());

    public void RequestRegistration() => TutorialRuntime.RegisterObject(id, this);

    /// <summary>Registers again while a reset has cleared the flag in the meantime.</summary>
    private IEnumerator Registration()
    {
        while (true)
        {
            yield return new WaitSeconds(RetrySeconds);
            if (registered) yield break;
            RequestRegistration();
        }
    }
}
