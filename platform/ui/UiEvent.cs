namespace Platform;

/// <summary>
/// An event of a widget: scene-bound calls (data, copied by clones) first, then code listeners in
/// the order added. Adding a listener twice makes two calls; removing all removes the code ones only.
/// </summary>
[Serializable]
public class UiEvent
{
    public List<SceneCall> calls = new();
    [NonSerialized] private List<Action>? listeners;

    public void AddCall(SceneCall call) => calls.Add(call);

    public void AddListener(Action listener) => (listeners ??= new()).Add(listener);

    public void RemoveListener(Action listener) => listeners?.Remove(listener);

    public void RemoveAllListeners() => listeners?.Clear();

    public int listenerCount => listeners?.Count ?? 0;

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(null, null);
        if (listeners is null || listeners.Count == 0) return;
        // A listener may add or remove listeners; the call list is the one at the start.
        foreach (var l in listeners.ToArray())
        {
            try { l(); } catch (Exception e) { DebugLog.Exception(e); }
        }
    }
}
