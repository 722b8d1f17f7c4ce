/// <summary>Where the player is in the story: the chapter, and what of it is done.</summary>
public class GAMEFLOW_PROGRESS
{
    /// <summary>Index of the current chapter.</summary>
    public int chapter;
    /// <summary>Flow tasks completed in the chapter; -1 for none yet.</summary>
    public int action = -1;
    /// <summary>Levels completed in the chapter; -1 for none yet.</summary>
    public int level = -1;
    /// <summary>Funnel step of the running step (not saved).</summary>
    public int funnelStep;
    /// <summary>Funnel title of the running step (not saved).</summary>
    public string funnelStepTitle = "";
    public int version;

    public override string ToString() => $"chapter {chapter}, level {level}, action {action} (v{version})";
}
