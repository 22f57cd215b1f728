namespace Game.Scenes.Puzzle;

/// <summary>The board's sounds by name, from the resources "Sounds/Board/&lt;name&gt;"; a missing one plays nothing.</summary>
public static class BoardSounds
{
    public static AudioClip? Get(string name) => Resources.Load<AudioClip>("Sounds/Board/" + name);

    public static AudioClip?[] Variants(string name, int count) => Enumerable.Range(0, count).Select(i => Get(name + "_" + i)).ToArray();
}
