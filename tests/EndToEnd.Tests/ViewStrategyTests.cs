/*
 * Checks which autoplay strategy type is chosen for a view component type and that a faulty
 * registration throws. The nested types serve only as input: a chat view subclass and two
 * strategies whose attributes must be refused.
 */
using Nature.TestSupport;

namespace EndToEnd.Tests;

using Platform.Core;

/// <summary>How the autoplayer finds the strategy that answers a view step: by a component type on the view; a wrong registration fails loudly.</summary>
public class ViewStrategyTests
{
    class LongerChat : ChatView { }

    /// <summary>
    /// Claims the view type that ChatStrategy answers too, so collecting both must throw instead of
    /// letting one win.
    /// </summary>
    [PlaysView(typeof(ChatView))]
    sealed class SecondChat : ViewAutoplayStrategy
    {
        public override void Play(Component view, AutoplayContext context) { }
    }

    [PlaysView(typeof(string))]
    sealed class PlaysText : ViewAutoplayStrategy
    {
        public override void Play(Component view, AutoplayContext context) { }
    }

    [Fact]
    public void A_chat_and_a_reward_offer_have_their_strategies_and_a_plain_view_none()
    {
        Assert.Equal(typeof(ChatStrategy), AutoplayStrategies.ForView(typeof(ChatView)));
        // A subclass without a registration of its own gets the strategy of its base type.
        Assert.Equal(typeof(ChatStrategy), AutoplayStrategies.ForView(typeof(LongerChat)));
        Assert.Equal(typeof(RewardStrategy), AutoplayStrategies.ForView(typeof(RewardHandler)));
        Assert.Null(AutoplayStrategies.ForView(typeof(ViewTaskManager)));
    }

    /// <summary>
    /// The first expected text breaks off after "and" because the second strategy's name follows
    /// there.
    /// </summary>
    [Theory]
    [InlineData(typeof(SecondChat), "both Nature.TestSupport.ChatStrategy and")]
    [InlineData(typeof(PlaysText), "[PlaysView(String)], which is not a component")]
    public void A_wrong_view_registration_is_refused_with_what_is_wrong(Type strategy, string message)
    {
        var e = Assert.Throws<InvalidOperationException>(() => AutoplayStrategies.CollectViews(new[] { typeof(ChatStrategy), strategy }));
        Assert.Contains(message, e.Message);
    }
}
