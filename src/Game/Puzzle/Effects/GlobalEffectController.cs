/*
 * Holds the effect templates in arrays, which AnimationEvents loads by ResourceName and indexes by
 * enum value.
 */
namespace Game.Puzzle;

/// <summary>The table of effect templates, loaded from the resources under the name "GlobalEffectController".</summary>
public class GlobalEffectController
{
    public const string ResourceName = "GlobalEffectController";

    public Template?[] generalEffects = Array.Empty<Template?>();
    public Template?[] glimmetEffects = Array.Empty<Template?>();

    public enum GeneralEffectType
    {
        CUSTOMACCEPT = 0,
    }

    /// <summary>
    /// Each value is an index into glimmetEffects, so the two must keep the same order; an index
    /// past the end or a null slot spawns nothing.
    /// </summary>
    public enum GlimmetEffectType
    {
        MATCH = 0,
        MATCHRUNE = 1,
        MATCHFINALRUNE = 2,
        MATCHHAMMER = 3,
        MATCHLIGHTNING = 4,
        LIGHTNINGORB = 5,
        MATCHBOMB = 6,
        MATCHJELLY = 7,
        MATCHCOLOR = 8,
        MATCHBLACK = 9,
    }
}
