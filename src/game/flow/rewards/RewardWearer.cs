using Platform.Core;

/// <summary>
/// On a character: once the player has earned <see cref="reward"/>, the character wears it (an
/// instance of <see cref="item"/> under <see cref="anchor"/>), in every scene from then on and
/// at once when it is earned while the character is on screen.
/// </summary>
public class RewardWearer : Component
{
    /// <summary>The reward id, as the reward offer names it.</summary>
    public string reward = "";
    /// <summary>What the character wears, placed by its own top transform under the anchor.</summary>
    public Template? item;
    /// <summary>Where it goes; the character's own object when not set.</summary>
    public Transform? anchor;

    SceneObject? _worn;
    int _seen = -1;

    public bool isWearing => EngineObject.Alive(_worn);

    protected override void OnEnable() => Look();

    protected override void OnUpdate()
    {
        if (_seen != ClaimedRewards.version) Look();
    }

    void Look()
    {
        _seen = ClaimedRewards.version;
        if (isWearing || item == null || !ClaimedRewards.IsClaimed(reward)) return;
        _worn = Instantiate(item, anchor ?? transform);
        _worn.name = item.root.name;
    }
}
