using Platform.Actions;
using Platform.Core;

/// <summary>
/// A step of a chapter's action list that the flow controller runs. The chapter flow numbers
/// these steps across the whole game for the analytics funnel when the flow starts.
/// </summary>
public abstract class FlowActionTask : ActionTask
{
    /// <summary>The step's position among the enabled flow steps of all chapters.</summary>
    [NotSetting] public int funnelStep;
    /// <summary>The step's summary text, as the funnel step's title.</summary>
    [NotSetting] public string funnelTitle = "";
}
