using Platform.Core;

/// <summary>
/// On a reward offer: when the reward is granted (bound to the reward view's onReward), keeps
/// the offered reward, the view parameter of the view task beside it, as the player's.
/// </summary>
public class RewardClaim : Component
{
    public void Claim()
    {
        var reward = GetComponent<ViewTaskManager>()?.GetViewVariable() ?? "";
        ClaimedRewards.Claim(reward);
    }
}
