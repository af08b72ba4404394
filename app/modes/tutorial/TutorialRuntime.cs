using System.Collections;
using System.Numerics;
using System.Reflection;
using Game;
using Platform;

namespace Tutorial;

/// <summary>
/// The step machine of the guided tutorials: it walks the selected tutorial's steps one at a time,
/// keeps the registry of the objects the steps act on, completes steps on a click, a typed number
/// or a popup answer, draws the pulsing highlight behind an object, and lets the block editor call
/// the running tutorial by operation name. Its state lives for the process, so a tutorial carries
/// on across its scene switches; the concrete tutorial supplies the action table and the waits.
/// </summary>
public class TutorialRuntime : Behaviour
{
    public const string NoPicture = "Nessuna immagine disponibile";
    public const string InputErrorTitle = "$_0042$ERRORE";
    public const string InputErrorBody = "$_0073$Input errato! Valore atteso: ";

    /// <summary>Seconds of one pulse of a highlight.</summary>
    public const float GlowSeconds = 0.9f;

    // ---- process-wide state ----

    public static TutorialRuntime? instance;
    public static Tutorial? currentTutorial;
    public static Step? currentStep;
    public static int stepIndex = -1;
    public static readonly Dictionary<string, TutorialObject> tutorialRegister = new(StringComparer.Ordinal);
    public static bool tutorialEnded;

    /// <summary>Registrations since the last reset: the next generated id.</summary>
    public static int itemCount;

    /// <summary>The first step not yet given a subject.</summary>
    public static int stepCount;

    /// <summary>The tutorial is being skipped to its end.</summary>
    public static bool forceEnd;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        instance = null;
        currentTutorial = null;
        currentStep = null;
        stepIndex = -1;
        tutorialRegister.Clear();
        tutorialEnded = false;
        itemCount = 0;
        stepCount = 0;
        forceEnd = false;
    }

    // ---- the runtime object's own data ----

    public List<Tutorial> tutorials = new();
    public Material? glow;
    public EasingCurve? curve;
    public float valueExpected;
    public SceneObject? lastHighlight;
    public SceneObject? tooltip;

    /// <summary>A scene's copy that found a live runtime: it removes itself and does nothing more.</summary>
    private bool duplicate;

    /// <summary>The live runtime's pulse curve.</summary>
    public static EasingCurve? GlowCurve => instance != null ? instance.curve : null;

    protected bool IsLive => !duplicate && instance == this;

    protected override void OnCreate()
    {
        if (instance != null && instance != this)
        {
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        instance = this;
        KeepAcrossLoads(gameObject);
        DebugLog.Log("TUTORIAL AWAKE");
    }

    protected override void OnStart()
    {
        if (!IsLive) return;
        Init();
        DebugLog.Log("START");
    }

    // ---- the concrete tutorial's part ----

    /// <summary>Prepares the subject of the next action steps; the base form has none to prepare.</summary>
    public virtual void GetNextTutorialObject() { }

    /// <summary>The action words, matched by position; the base form has none.</summary>
    public virtual string[]? GetTrueActionTypes() => null;

    /// <summary>The base start-up: the scene's text box for hints, hidden.</summary>
    public virtual void Init()
    {
        var box = SceneObject.FindFirst<TutorialTooltip>();
        if (box == null) return;
        tooltip = box.gameObject;
        tooltip.SetActive(false);
    }

    public virtual void LoadTutorial(int index)
    {
        if (index < 0 || index >= tutorials.Count) return;
        ResetTutorial();
        currentTutorial = tutorials[index];
        DebugLog.Log("CURR_TUT :: " + index);
    }

    public virtual void RunTutorial()
    {
        if (currentTutorial == null || currentTutorial.steps.Count == 0 || tutorialEnded) return;
        DebugLog.Log("Tutorial Running...");
        NextStep();
    }

    public virtual void EndTutorial()
    {
        DebugLog.Log("Tutorial Ended");
        tutorialEnded = true;
        ResetEffects();
        TutorialTooltip.CloseTooltip();
    }

    /// <summary>Runs every remaining step in its skip form, which ends the tutorial, and takes every click listener away.</summary>
    public virtual void SkipTutorial()
    {
        var steps = currentTutorial?.steps;
        if (steps is null || steps.Count == 0 || tutorialEnded) return;
        forceEnd = true;
        while (stepIndex < steps.Count && !tutorialEnded)
        {
            int at = stepIndex;
            SkipStep();
            if (stepIndex == at) break;
        }
        foreach (var listener in SceneObject.FindAll<TutorialListener>(includeInactive: true)) Destroy(listener);
    }

    /// <summary>The step machine: the next step starts, or the tutorial ends after its last one; nothing once it has ended.</summary>
    public virtual void NextStep()
    {
        if (tutorialEnded) return;
        var steps = currentTutorial?.steps;
        if (steps is null) return;
        stepIndex++;
        DebugLog.Log("Step#" + stepIndex);
        if (stepIndex >= steps.Count)
        {
            if (instance != null) instance.EndTutorial();
            return;
        }
        EnableAllObject(false, false);
        TutorialTooltip.CloseTooltip();
        var step = currentStep = steps[stepIndex];
        if (stepIndex == steps.Count - 1 || step.stepType == StepType.ACTION)
        {
            var subject = GetTargetObject();
            if (subject != null) EnableObject(subject, true);
        }
        else GetNextTutorialObject();
        var target = GetTargetObject();
        if (forceEnd) step.ForceResolve(target);
        else step.Resolve(target);
    }

    public virtual void SkipStep() => NextStep();

    /// <summary>A click (or an opened parameter editor) completed the step: the highlight and the listener go.</summary>
    public virtual void PointerUpCallback(Component? completing)
    {
        DisableHighlight(null);
        if (completing is TutorialListener listener) listener.Spend();
        else if (completing != null) Destroy(completing);
        NextStep();
    }

    /// <summary>The end of an edit of the subject's input field: the expected number completes the step.</summary>
    public virtual void InputCallback()
    {
        DebugLog.Log("INPUT CALLBACK");
        var subject = GetTargetObject();
        var field = subject != null ? subject.GetComponentInChildren<TextField>() : null;
        if (field == null) return;
        var text = field.text;
        if (!LogicText.TryFloat(text, out float value)) return;
        if (value != valueExpected)
        {
            SystemPopup.OpenSimplePopUp(InputErrorTitle, Localization.getTranslationByKey(InputErrorBody) + LogicText.Write(valueExpected), EmptyResponse);
            return;
        }
        DisableHighlight(null);
        var listener = TutorialListener.Working(subject!);
        if (listener != null) listener.Spend();
        field.onEndEdit.RemoveAllListeners();
        field.enabled = false;
        var editor = TooltipManager.ActiveTooltip;
        if (editor != null) editor.CloseTooltip(text);
        NextStep();
    }

    /// <summary>The base form shows the text, untranslated, in the runtime's own text box.</summary>
    public virtual void OpenTutorialTooltip(string text)
    {
        if (tooltip == null) return;
        var label = tooltip.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.text = text;
        tooltip.SetActive(true);
    }

    public void CloseTutorialTooltip()
    {
        if (tooltip != null && tooltip.ActiveSelf) tooltip.SetActive(false);
    }

    /// <summary>
    /// A copy of the target's picture with the glow material, just behind the target and larger by a
    /// margin (0.15 of each side, averaged, at least 20 units), pulsing about its centre. An earlier
    /// highlight stays where it is.
    /// </summary>
    public virtual void CreateHighlight(SceneObject? target)
    {
        var place = target != null ? target.rectTransform : null;
        if (place == null)
        {
            DebugLog.Error(NoPicture);
            return;
        }
        var highlight = new SceneObject("HIGHLIGHT", target!.transform.parent, rect: true);
        lastHighlight = highlight;
        Visual? picture = CopyComponent<TextureView>(target, highlight, glow);
        if (picture == null) picture = CopyComponent<ImageView>(target, highlight, glow);
        if (picture == null)
        {
            Destroy(highlight);
            DebugLog.Error(NoPicture);
            return;
        }
        var rt = highlight.rectTransform!;
        rt.pivot = place.pivot;
        rt.anchorMin = place.anchorMin;
        rt.anchorMax = place.anchorMax;
        rt.localScale = place.localScale;
        var size = place.rect.size;
        float m = MathF.Max(0.075f * (size.X + size.Y), 20f);
        rt.SetSizeWithCurrentAnchors(0, size.X + m);
        rt.SetSizeWithCurrentAnchors(1, size.Y + m);
        rt.anchoredPosition = place.anchoredPosition + m * (place.pivot - new Vector2(0.5f, 0.5f));
        highlight.transform.SetSiblingIndex(target.transform.GetSiblingIndex());
        var pulse = highlight.AddComponent<TutorialGlow>();
        pulse.sizeGlow = size + new Vector2(m, m);
        pulse.positionGlow = rt.anchoredPosition;
        pulse.timerGlow.Start(GlowSeconds, Game.Timer.Type.NORMAL);
    }

    /// <summary>
    /// Copies the widget of kind <typeparamref name="T"/> of <paramref name="from"/> (or of its first
    /// descendant that has one) onto <paramref name="to"/>: its public fields, then its public read and
    /// write properties, the material taking <paramref name="material"/> when one is given; none when
    /// there is no such widget.
    /// </summary>
    public static T? CopyComponent<T>(SceneObject from, SceneObject to, Material? material) where T : Visual, new()
    {
        var source = from.GetComponentInChildren<T>();
        if (source == null) return null;
        var copy = to.GetComponent<T>();
        if (copy == null) copy = to.AddComponent<T>();
        var type = source.GetType();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) f.SetValue(copy, f.GetValue(source));
        // The widget's own properties: the host's component plumbing (enabled, tag) is no part of its picture.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0 || p.Name == "name") continue;
                if (p.Name == "material" && material != null)
                {
                    p.SetValue(copy, material);
                    continue;
                }
                var value = p.GetValue(source);
                if (value != null && !(value is HostObject h && h == null)) p.SetValue(copy, value);
            }
        return copy;
    }

    /// <summary>The base form: the buttons and input fields of the object and of its direct children.</summary>
    public virtual void EnableObject(SceneObject? o, bool value)
    {
        if (o == null) return;
        SetControls(o, value);
        foreach (var child in o.Children) SetControls(child, value);
    }

    /// <summary>The object's own button and input field.</summary>
    protected static void SetControls(SceneObject o, bool value)
    {
        var button = o.GetComponent<Button>();
        if (button != null) button.enabled = value;
        var field = o.GetComponent<TextField>();
        if (field != null) field.enabled = value;
    }

    /// <summary>Every object of the scene that can be a subject (or, with <paramref name="onlyTutorial"/>, every registered one) passes through <see cref="EnableObject"/>.</summary>
    public void EnableAllObject(bool value, bool onlyTutorial)
    {
        if (onlyTutorial)
        {
            foreach (var o in tutorialRegister.Values.ToArray())
                if (o != null) EnableObject(o.gameObject, value);
            return;
        }
        foreach (var o in SceneObject.FindAll<TutorialObject>(includeInactive: true)) EnableObject(o.gameObject, value);
    }

    /// <summary>The base form waits for nothing: the concrete tutorial gives the real waits.</summary>
    public virtual void Wait(float seconds, Action<ResponsePopup> response) { }

    public virtual void ClearTutorialProgram() { }

    /// <summary>Starts again part-way: the registry and the flags are cleared, the counters and the step index set.</summary>
    public virtual void StartFromStep(int levelStepCount, int levelItemCount, int levelStepIndex)
    {
        ClearRegistry();
        stepCount = levelStepCount;
        itemCount = levelItemCount;
        stepIndex = -levelStepIndex;
    }

    // ---- targets, highlights and input ----

    /// <summary>The live object registered under the current step's subject id; none for an empty or unknown id.</summary>
    public static SceneObject? GetTargetObject()
    {
        var id = currentStep?.subjectId;
        if (string.IsNullOrEmpty(id) || !tutorialRegister.TryGetValue(id, out var o) || o == null) return null;
        return o.gameObject;
    }

    public void HighlightObject(SceneObject? target)
    {
        if (instance != null) instance.CreateHighlight(target);
        NextStep();
    }

    public void DisableHighlight(SceneObject? target) => ResetEffects();

    public void ResetEffects()
    {
        if (lastHighlight != null) Destroy(lastHighlight);
    }

    /// <summary>The subject's input field calls <see cref="InputCallback"/> at the end of every edit until the expected number comes.</summary>
    public void WaitInput(float value)
    {
        valueExpected = value;
        var subject = GetTargetObject();
        var field = subject != null ? subject.GetComponentInChildren<TextField>() : null;
        if (field == null) return;
        field.onEndEdit.AddListener(_ =>
        {
            var runtime = instance;
            if (runtime != null) runtime.InputCallback();
        });
    }

    public void EmptyResponse(ResponsePopup rp) { }

    // ---- the registry ----

    /// <summary>Registers the object under the id and hands the id to the next run of action steps that has no subject.</summary>
    public static void RegisterObject(string id, TutorialObject o)
    {
        id ??= "";
        if (tutorialRegister.Remove(id)) DebugLog.Log("KEY OVERWRITE!");
        DebugLog.Log("REGISTERED: " + id + " - " + o.name);
        tutorialRegister[id] = o;
        o.registered = true;
        itemCount++;
        AssignStepsID(id, o);
    }

    private static void AssignStepsID(string id, TutorialObject o)
    {
        var steps = currentTutorial?.steps;
        if (steps is null) return;
        while (stepCount < steps.Count && steps[stepCount].stepType != StepType.ACTION) stepCount++;
        while (stepCount < steps.Count && steps[stepCount].stepType == StepType.ACTION)
        {
            DebugLog.Log("STEP#" + stepCount + " ID: " + id + " - " + o.name);
            steps[stepCount].subjectId = id;
            stepCount++;
        }
    }

    public static void DeregisterObject(string id)
    {
        if (id != null) tutorialRegister.Remove(id);
    }

    public static int RegisterCount() => itemCount;

    /// <summary>Back to before the first step: an empty registry, both flags and both counters cleared; the tutorial stays selected.</summary>
    public static void ResetTutorial()
    {
        ClearRegistry();
        stepCount = 0;
        itemCount = 0;
        stepIndex = -1;
    }

    private static void ClearRegistry()
    {
        foreach (var o in tutorialRegister.Values)
            if (o != null) o.registered = false;
        tutorialRegister.Clear();
        forceEnd = false;
        tutorialEnded = false;
    }

    // ---- present for the authors, called by nothing ----

    public bool CheckIsTutorial(int id) => currentTutorial != null;

    public void ReloadTutorial()
    {
        ResetTutorial();
        if (instance != null) instance.RunTutorial();
    }

    public IEnumerator PointerUpCallbackCO()
    {
        yield return new WaitSeconds(0.15f);
        NextStep();
    }

    // ---- the block editor's entries ----

    /// <summary>
    /// Calls the live runtime's public operation of that name with the arguments and answers its
    /// boolean result; false when no runtime is live, when no operation has the name, when the
    /// operation answers nothing, and (with a log line) when the arguments fit none or several
    /// operations of that name.
    /// </summary>
    public static bool Execute(string method, object?[] p)
    {
        var runtime = instance;
        if (runtime == null || string.IsNullOrEmpty(method)) return false;
        p ??= [];
        MethodInfo? chosen = null;
        int named = 0, fitting = 0;
        foreach (var m in runtime.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (m.Name != method) continue;
            named++;
            if (!Fits(m, p)) continue;
            fitting++;
            chosen = m;
        }
        if (named == 0) return false;
        if (fitting != 1)
        {
            DebugLog.Error("TutorialRuntime.Execute: the " + p.Length + " arguments fit " + (fitting == 0 ? "no" : "more than one") + " operation \"" + method + "\"; nothing is called");
            return false;
        }
        try
        {
            return chosen!.Invoke(chosen.IsStatic ? null : runtime, p) is true;
        }
        catch (TargetInvocationException e)
        {
            DebugLog.Exception(e.InnerException ?? e);
            return false;
        }
    }

    private static bool Fits(MethodInfo m, object?[] p)
    {
        if (m.ContainsGenericParameters) return false;
        var parameters = m.GetParameters();
        if (parameters.Length != p.Length) return false;
        for (int i = 0; i < p.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (type.IsByRef) return false;
            if (p[i] is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null : !type.IsInstanceOfType(p[i])) return false;
        }
        return true;
    }

    /// <summary>The answer handler of the block editor's tutorial placement message.</summary>
    public static void ClosePopupCallback(ResponsePopup r)
    {
        if (r == ResponsePopup.OK) DebugLog.Log("Popup closed");
    }
}
