namespace Game.World;

/// <summary>
/// Random whole numbers of the story world. A range the game's rules name by its ends ("1 or 2",
/// "2 to 4") includes both ends: 2 to 4 draws 2, 3 or 4. Every draw of the world goes through
/// <see cref="RangeInclusive"/>, so the rule is written here once.
/// </summary>
public static class WorldRandom
{
    // the world draws from the game's one generator, so the shop's daily reseed reaches it too
    private static Random Rng => SharedRandom.Current;

    /// <summary>Starts the game's draws again from a seed (tests).</summary>
    public static void Seed(int seed) => SharedRandom.Current.Reseed(seed);

    /// <summary>A uniform whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int RangeInclusive(int min, int max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }
        return Rng.Next(min, max + 1);
    }

    /// <summary>A uniform real number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);
}
