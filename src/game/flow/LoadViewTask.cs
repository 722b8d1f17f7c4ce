/*
 * Shows a view as one step: OnExecute passes the view id, its variable and the folder to the
 * GameFlowBase it finds, and the step ends with the success the view reports, or fails at once
 * without a flow. The content check and the preparation ahead build the template path from folder
 * and id, so both do nothing when either is bound to a variable.
 */
using Platform.Actions;
using Platform.Content;
using Platform.Scenes;

/// <summary>Opens an overlay view (a chat) from the built-in resources; ends as the view reports.</summary>
public class LoadViewTask : FlowActionTask, IContentChecked, IPreparedStep
{
    public const string DEFAULT_FOLDER = "Views";

    public TaskParameter<string> viewId = new();
    public TaskParameter<string> viewVariable = new();
    public TaskParameter<string> resourceFolder = new(DEFAULT_FOLDER);

    public override string summary => "Load View  " + viewId + FlowSummaries.WithVariable(viewVariable);

    /// <summary>The content check opens the view.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (viewId.isVariable || resourceFolder.isVariable) return;
        // An empty folder means DEFAULT_FOLDER here, in PrepareAhead and in OnExecute; keep the
        // three alike, or the template checked and prepared differs from the one opened. With view
        // "chat" and no folder the path is "Views/chat".
        var folder = string.IsNullOrEmpty(resourceFolder.value) ? DEFAULT_FOLDER : resourceFolder.value;
        if (!check.ReachTemplate(folder + "/" + viewId.value))
            check.Problem($"no view '{viewId.value}' (expected a file {folder}/{viewId.value}.yaml under resources/)");
    }

    public void PrepareAhead(Platform.Core.Engine engine)
    {
        if (viewId.isVariable || resourceFolder.isVariable || string.IsNullOrEmpty(viewId.value)) return;
        engine.resources.PrepareTemplate((string.IsNullOrEmpty(resourceFolder.value) ? DEFAULT_FOLDER : resourceFolder.value) + "/" + viewId.value);
    }

    protected override void OnExecute()
    {
        var flow = Scenes.FindFirst<GameFlowBase>();
        if (flow == null)
        {
            EndAction(false);
            return;
        }
        var end = EndLater();
        var folder = resourceFolder.value;
        flow.StartViewTask(viewId.value ?? "", viewVariable.value ?? "", string.IsNullOrEmpty(folder) ? DEFAULT_FOLDER : folder, r => end(r.succeeded));
    }
}

/// <summary>
/// Serves the summaries of LoadSceneTask and LoadViewTask; a parameter bound to a variable is
/// listed even while its value is empty.
/// </summary>
static class FlowSummaries
{
    /// <summary>A line "with var: ..." when the parameter is set.</summary>
    public static string WithVariable(TaskParameter<string> variable)
        => variable.isVariable || !string.IsNullOrEmpty(variable.value) ? "\nwith var: " + variable : "";
}
