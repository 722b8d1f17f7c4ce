/*
 * Plays a level as one step of a flow. The content check and the preparation ahead use only
 * parameters with fixed values and skip those bound to a variable. OnExecute reads the values when
 * the step runs, hands them to the GameFlowBase it finds and leaves the step open until the flow
 * calls back; without a flow the step fails at once.
 */
using Platform.Actions;
using Platform.Content;
using Platform.Scenes;

/// <summary>Plays a level; ends with failure only when the level could not be loaded.</summary>
public class LoadLevelTask : FlowActionTask, IContentChecked, IPreparedStep
{
    public TaskParameter<string> levelId = new();
    public TaskParameter<string> sceneName = new("level");
    public TaskParameter<int> levelProgress = new(0);

    public override string summary => "Load Level " + levelId;

    /// <summary>The content check opens the level and the scene it is played in.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (!levelId.isVariable && !check.ReachTemplate(LevelSceneManager.LEVELS_FOLDER + levelId.value))
            check.Problem($"no level '{levelId.value}' (expected a file {LevelSceneManager.LEVELS_FOLDER}{levelId.value}.yaml under resources/)");
        if (!sceneName.isVariable && !check.ReachScene(sceneName.value ?? ""))
            check.Problem($"no scene '{sceneName.value}' to play the level in");
    }

    public void PrepareAhead(Platform.Core.Engine engine)
    {
        if (!levelId.isVariable && !string.IsNullOrEmpty(levelId.value)) engine.resources.PrepareTemplate(LevelSceneManager.LEVELS_FOLDER + levelId.value);
        if (!sceneName.isVariable && !string.IsNullOrEmpty(sceneName.value)) engine.scenes.Prepare(sceneName.value);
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
        // Only the error text decides, not the succeeded flag: a level that reports succeeded as
        // false with no error still ends the step with true, while "No level found" from
        // LevelSceneManager ends it with false.
        flow.StartLevelTask(levelId.value ?? "", sceneName.value ?? "", levelProgress.value, r => end(string.IsNullOrEmpty(r.error)));
    }
}
