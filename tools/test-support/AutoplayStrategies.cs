/*
 * Finds by reflection which strategy class plays which mini-game type and which view component,
 * and answers lookups by type. Two maps are built on first use by Collect and CollectViews, from
 * the assembly that holds AutoplayStrategy; For and ForView then search them. Only types are
 * handed out: Autoplayer creates the instances and keeps them.
 */
using System.Reflection;
using Vorn.MiniGames;

namespace Nature.TestSupport;

using Platform.Core;
using Platform.Storage;

/// <summary>The strategies of this assembly by the mini-game type they play, found through their <see cref="PlaysAttribute"/>.</summary>
static class AutoplayStrategies
{
    /// <summary>
    /// A bad registration throws at the first lookup, whatever game was asked for, and Lazy throws
    /// the same exception again on later ones.
    /// </summary>
    static readonly Lazy<IReadOnlyDictionary<Type, Type>> _byGame = new(() => Collect(typeof(AutoplayStrategy).Assembly.GetTypes()));
    static readonly Lazy<IReadOnlyDictionary<Type, Type>> _byView = new(() => CollectViews(typeof(AutoplayStrategy).Assembly.GetTypes()));

    public static IReadOnlyDictionary<Type, Type> byGame => _byGame.Value;
    public static IReadOnlyDictionary<Type, Type> byView => _byView.Value;

    /// <summary>The strategy class for a game: the one registered for its type, else for its nearest base type.</summary>
    public static Type? For(Type game)
    {
        // Climbs from the game's own type, so a strategy for a derived game wins over one for its
        // base; object ends the search.
        for (var t = game; t != null && t != typeof(object); t = t.BaseType)
            if (byGame.TryGetValue(t, out var strategy)) return strategy;
        return null;
    }

    /// <summary>The view strategy class for a component on a view: the one registered for its type, else for its nearest base type.</summary>
    public static Type? ForView(Type component)
    {
        // Null is an ordinary answer here: Autoplayer goes on to the view's next component.
        for (var t = component; t != null && t != typeof(object); t = t.BaseType)
            if (byView.TryGetValue(t, out var strategy)) return strategy;
        return null;
    }

    internal static Dictionary<Type, Type> CollectViews(IEnumerable<Type> types)
    {
        var map = new Dictionary<Type, Type>();
        foreach (var type in types)
        {
            if (type.GetCustomAttribute<PlaysViewAttribute>() is not { } plays) continue;
            // Autoplayer creates strategies with Activator.CreateInstance and no arguments, so a
            // class that would fail there is refused here.
            if (!typeof(ViewAutoplayStrategy).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
                throw new InvalidOperationException($"{type.FullName} is marked [PlaysView] but is not a concrete {nameof(ViewAutoplayStrategy)} with a parameterless constructor");
            if (!typeof(Component).IsAssignableFrom(plays.view))
                throw new InvalidOperationException($"{type.FullName} is marked [PlaysView({plays.view.Name})], which is not a component");
            // Without this, the type listed last would silently win.
            if (map.TryGetValue(plays.view, out var other))
                throw new InvalidOperationException($"both {other.FullName} and {type.FullName} play {plays.view.Name}");
            map[plays.view] = type;
        }
        return map;
    }

    internal static Dictionary<Type, Type> Collect(IEnumerable<Type> types)
    {
        var map = new Dictionary<Type, Type>();
        foreach (var type in types)
        {
            // PlaysAttribute is not inherited, so a class derived from a strategy is registered
            // only with a mark of its own.
            if (type.GetCustomAttribute<PlaysAttribute>() is not { } plays) continue;
            if (!typeof(AutoplayStrategy).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
                throw new InvalidOperationException($"{type.FullName} is marked [Plays] but is not a concrete {nameof(AutoplayStrategy)} with a parameterless constructor");
            if (!typeof(MiniGame).IsAssignableFrom(plays.game))
                throw new InvalidOperationException($"{type.FullName} is marked [Plays({plays.game.Name})], which is not a mini-game");
            if (map.TryGetValue(plays.game, out var other))
                throw new InvalidOperationException($"both {other.FullName} and {type.FullName} play {plays.game.Name}");
            map[plays.game] = type;
        }
        return map;
    }
}
