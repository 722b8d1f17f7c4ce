using Platform.Core;
using Platform.Scenes;
using Vorn.Core;
using Vorn.UI;

/// <summary>
/// The logic of a reward offer between two steps: the step's view parameter names the reward,
/// whose model (the child of <see cref="rewardModels"/> of that name) is the only one shown.
/// Whatever the player does (takes the reward through an ad, closes the ad early, says no
/// thanks) the story goes on; only the level event differs. The view's event lists call these
/// operations: the view task's onLoad calls <see cref="InitOnLoad"/>, the reward view's
/// onCancel, onReward and onRewardAbort the matching handlers.
/// </summary>
public class RewardHandler : Component
{
    /// <summary>One child per reward, named after the reward id.</summary>
    public Transform? rewardModels;

    protected ViewTaskManager? _view;

    ViewTaskManager? View => _view ??= GetComponent<ViewTaskManager>();

    public void InitOnLoad()
    {
        _view = GetComponent<ViewTaskManager>();
        var reward = _view?.GetViewVariable() ?? "";
        if (_view != null)
        {
            _view.analyticsContent = reward;
            _view.TrackLevelEvent(LevelTrackingEvent.Start);
        }
        EnableReward(reward);
        Scenes.FindFirst<SceneManagerBase>()?.BlockInput(false);
    }

    /// <summary>Shows the model of <paramref name="reward"/> (names compared exactly) and lets it set the captions.</summary>
    public void EnableReward(string reward)
    {
        if (rewardModels == null) return;
        for (int i = 0; i < rewardModels.childCount; i++)
        {
            var model = rewardModels.GetChild(i).sceneObject;
            bool match = model.name == reward;
            model.SetActive(match);
            if (match) model.GetComponent<RewardDetails>()?.OnActivate(sceneObject, Scenes.FindFirst<RewardView>());
        }
    }

    /// <summary>The player asked for the reward; the reward view plays the ad.</summary>
    public void ClickClaim()
    {
    }

    /// <summary>"No thanks".</summary>
    public void ClickCancel() => End(LevelTrackingEvent.Skip);

    /// <summary>The ad was watched: the reward is the player's.</summary>
    public void OnReward() => End(LevelTrackingEvent.Succeed);

    /// <summary>The ad was closed before it earned the reward.</summary>
    public void OnRewardAbort() => End(LevelTrackingEvent.GiveUp);

    void End(LevelTrackingEvent outcome)
    {
        var view = View;
        if (view == null) return;
        view.TrackLevelEvent(outcome);
        view.TriggerTaskComplete(true);
    }
}
