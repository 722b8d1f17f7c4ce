/*
 * Tests the lookup that pairs a mini-game type with the strategy that plays it. The nested types
 * are small stubs: two games without a strategy of their own, and marked classes that each break
 * one rule of registration. For is asked with game types, while Collect is handed strategy types
 * directly and must throw on a bad one.
 */
using Nature.TestSupport;
using Vorn.MiniGames;

namespace EndToEnd.Tests;

/// <summary>How the autoplayer finds the strategy of a game: by the game's type, or its nearest base type; a wrong registration fails loudly.</summary>
public class AutoplayStrategyTests
{
    class LongerChoices : ChoicesMG { }

    class UnplayedGame : MiniGame { }

    class NotAGame { }

    [Plays(typeof(ChoicesMG))]
    sealed class SecondChoices : AutoplayStrategy
    {
        public override void Play(MiniGame game, AutoplayContext context) { }
    }

    [Plays(typeof(NotAGame))]
    sealed class PlaysNothing : AutoplayStrategy
    {
        public override void Play(MiniGame game, AutoplayContext context) { }
    }

    [Plays(typeof(ChoicesMG))]
    sealed class NoStrategy { }

    [Fact]
    public void A_game_is_played_by_the_strategy_of_its_type_or_of_its_nearest_base_type()
    {
        Assert.Equal(typeof(ChoicesStrategy), AutoplayStrategies.For(typeof(ChoicesMG)));
        Assert.Equal(typeof(GenericStrategy), AutoplayStrategies.For(typeof(GenericMG)));
        // LongerChoices has no strategy itself, so the search climbs one step to ChoicesMG.
        // UnplayedGame has only MiniGame above it and ends with null, not an exception.
        Assert.Equal(typeof(ChoicesStrategy), AutoplayStrategies.For(typeof(LongerChoices)));
        Assert.Null(AutoplayStrategies.For(typeof(UnplayedGame)));
    }

    [Theory]
    [InlineData(typeof(SecondChoices), "both Nature.TestSupport.ChoicesStrategy and")]
    [InlineData(typeof(PlaysNothing), "[Plays(NotAGame)], which is not a mini-game")]
    [InlineData(typeof(NoStrategy), "is marked [Plays] but is not a concrete AutoplayStrategy")]
    public void A_wrong_registration_is_refused_with_what_is_wrong(Type strategy, string message)
    {
        // ChoicesStrategy comes first in the list so that SecondChoices meets a game already
        // taken; the other two stubs are wrong by themselves.
        var e = Assert.Throws<InvalidOperationException>(() => AutoplayStrategies.Collect(new[] { typeof(ChoicesStrategy), strategy }));
        Assert.Contains(message, e.Message);
    }
}
