namespace Tutorial;

/// <summary>What a step is: a popup to answer, an action of the child, a new phase (a hint only), or a wait.</summary>
public enum StepType
{
    POPUP = 0,
    ACTION = 1,
    NEW_PHASE = 2,
    WAIT = 3,
}
