using Vorn.UI;

namespace Nature.TestSupport;

using Platform.Core;

/// <summary>
/// Answers a reward offer once per offer: takes the reward ("Get it", then watches the ad to
/// the end) or declines it ("No thanks", once that button has come up). Whether it takes it is
/// the player's <see cref="AutoplayContext.takeRewards"/>, else a seeded free choice.
/// </summary>
[PlaysView(typeof(RewardHandler))]
public sealed class RewardStrategy : ViewAutoplayStrategy
{
    object? _answered;
    bool _take;
    object? _decidedFor;

    public override void Play(Component view, AutoplayContext context)
    {
        context.Release();
        var offer = view.GetComponent<RewardView>();
        var display = view.GetComponent<AnimatedDisplayObject>();
        if (offer == null || ReferenceEquals(_answered, view)) return;
        if (display != null && display.GetState() != AoState.Active) return;
        if (!ReferenceEquals(_decidedFor, view))
        {
            _decidedFor = view;
            _take = context.takeRewards ?? context.Choose(2) == 0;
        }
        var reward = view.GetComponent<ViewTaskManager>()?.GetViewVariable() ?? "";
        var button = _take ? offer.buttonClaim : offer.buttonCancel;
        if (button == null || !button.sceneObject.activeInHierarchy) return;
        if (!context.Waited(button, 2, context.thinkSeconds)) return;
        _answered = view;
        context.Tap(AutoplayContext.Center(button.sceneObject), _take ? $"take the reward {reward}" : $"decline the reward {reward}");
    }
}
