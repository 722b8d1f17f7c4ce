namespace Vorn.MiniGames;

using Platform.Core;

/// <summary>
/// The chance in the mini-games (where the fruit falls, how a chopped piece tumbles): one
/// sequence per engine, unseeded unless a tool asks for a seed so that a run can be watched
/// again frame for frame (the gallery does).
/// </summary>
public static class GameRandom
{
    static readonly EngineSlot<Random?> _random = new(null);

    /// <summary>The running engine's sequence, made on first use.</summary>
    public static Random current => _random.value ??= new Random();

    /// <summary>From now on the running engine's chance follows <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => _random.value = new Random(seed);
}
