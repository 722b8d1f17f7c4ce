/*
 * Runs a whole scene as one step: OnExecute hands the scene id and its variable to the
 * GameFlowBase it finds, and the step ends when the flow calls back. Without a flow it fails at
 * once. The content check and the preparation ahead cover only a fixed scene id, not one bound to
 * a variable.
 */
using Platform.Actions;
using Platform.Content;
using Platform.Scenes;

/// <summary>Opens a scene that is one step (the map, the naming screen); ends as the scene reports.</summary>
public class LoadSceneTask : FlowActionTask, IContentChecked, IPreparedStep
{
    public TaskParameter<string> sceneId = new();
    public TaskParameter<string> sceneVariable = new();

    public override string summary => "Load Scene  " + sceneId + FlowSummaries.WithVariable(sceneVariable);

    /// <summary>The content check opens the scene.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (!sceneId.isVariable && !check.ReachScene(sceneId.value ?? ""))
            check.Problem($"no scene '{sceneId.value}' (expected one of the scenes of game.yaml)");
    }

    public void PrepareAhead(Platform.Core.Engine engine)
    {
        if (!sceneId.isVariable && !string.IsNullOrEmpty(sceneId.value)) engine.scenes.Prepare(sceneId.value);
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
        // Unlike LoadLevelTask, this passes on the succeeded flag, so a scene that reports false
        // fails the step.
        flow.StartSceneTask(sceneId.value ?? "", sceneVariable.value ?? "", r => end(r.succeeded));
    }
}
