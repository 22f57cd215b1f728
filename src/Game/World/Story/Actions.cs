/*
 * Holds the data of a story step and carries out nothing itself. The actionType says which kind of
 * step it is, and the other fields are its settings, with defaults for whatever the data leaves
 * out. AnimObject.StartAnim takes animParameter and bSwitch from here, and a group nests further
 * actions of the same class.
 */
using System.Text.Json.Serialization;

namespace Game.World;

/// <summary>One story action: what a task does next (move, speak, animate, fade ...).</summary>
public sealed class Actions
{
    public enum Type
    {
        WAIT = 0,
        MOVE = 1,
        DIALOGUE = 2,
        DIALOGUEFULL = 3,
        ANIMATION = 4,
        FOCUS = 5,
        CUSTOM = 6,
        FADE = 7,
        TELEPORT = 8,
        UNLOCKAREA = 9,
        LOOKAT = 10,
        TELEPORT_BACK = 11,
    }

    /// <summary>
    /// Numbered apart from Character: 3 to 9 agree, but 2 is SUBMARINE here and ARCHEOLOGIST there,
    /// and 10 is SUBMARINE2 here and VICTOR there, so don't cast one to the other.
    /// </summary>
    public enum Movement
    {
        CAMERA = 0,
        MERMAID = 1,
        SUBMARINE = 2,
        NAUTILUS = 3,
        HEAVY_DIVER = 4,
        MERMAID02 = 5,
        PUFFY = 6,
        GRANDMA = 7,
        WHALE = 8,
        DOLPHIN = 9,
        SUBMARINE2 = 10,
    }

    public enum Character
    {
        NONE = 0,
        MERMAID = 1,
        ARCHEOLOGIST = 2,
        NAUTILUS = 3,
        HEAVY_DIVER = 4,
        MERMAID02 = 5,
        PUFFY = 6,
        GRANDMA = 7,
        WHALE = 8,
        DOLPHIN = 9,
        VICTOR = 10,
    }

    public enum CurveDirection
    {
        DEPTH = 0,
        HORIZONTAL = 1,
        VERTICAL = 2,
    }

    /// <summary>One line of a full-screen conversation.</summary>
    public sealed class Conversation
    {
        public enum Emotion
        {
            DEFAULT = 0,
            ANGRY = 1,
            HAPPY = 2,
            HESITANT = 3,
            IDEA = 4,
            READY = 5,
            SAD = 6,
        }

        public Emotion emotion = Emotion.DEFAULT;
        public Character character = Character.MERMAID;
        public string dialogue = "";
    }

    /// <summary>An animator step a prop's own animation triggers on another object, replayed by the story skip.</summary>
    public sealed class SetAnimFlag
    {
        /// <summary>
        /// Position in the targetObjects of an AnimationEvents, where an index out of range finds
        /// no target and the step is passed over.
        /// </summary>
        public int targetObjectIndex;
        public string targetAnimParameter = "";
    }

    /// <summary>The asset name (file name without extension); not a field of the file.</summary>
    [JsonIgnore]
    public string name = "";

    /// <summary>
    /// System.Text.Json skips public fields unless told to include them, so the reading side must
    /// ask for them.
    /// </summary>
    public Type actionType = Type.WAIT;
    public string objectName = "";
    public string animParameter = "";
    public bool isWaitCompleted = true;
    public float targetZoom;
    public bool isGroupedAction;
    public Actions[] actionGroup = Array.Empty<Actions>();
    public bool bFreeze;
    /// <summary>
    /// For an animation step, true flips animParameter as a bool and false raises it by one as an
    /// int, so it must match the parameter's type on the animator.
    /// </summary>
    public bool bSwitch;
    public bool isCharacterAnim;
    public float wait;
    public Movement movement = Movement.CAMERA;
    public float curveHeight;
    public CurveDirection curveDirection = CurveDirection.DEPTH;
    public float speedMultiplier = 1f;
    public string dialogueText = "";
    public Character dialogue = Character.NONE;
    public int textAlignment = StoryTextAlignment.Midline;
    public Conversation[] conversation = Array.Empty<Conversation>();
    public Character leftMainChar = Character.NONE;
    public Character rightMainChar = Character.NONE;
    public bool isLeftMainCharPhone;
    public bool isRightMainCharPhone;
    public Character leftExtraChar = Character.NONE;
    public Character rightExtraChar = Character.NONE;
    public bool isFadeIn = true;
    public bool isInstant;
    public float minX;
    public float maxX;
    /// <summary>
    /// Elements typed as object arrive as JsonElement under System.Text.Json's default handling, so
    /// check their type before casting.
    /// </summary>
    public object[] itemsToUnlock = Array.Empty<object>();
    public Character lookAtCharacter = Character.NONE;
    public Character[] focusOnCharacters = Array.Empty<Character>();
    public SetAnimFlag[] animFlags = Array.Empty<SetAnimFlag>();

    /// <summary>
    /// Falls back to the type when no name was set, giving for example "WAIT (Actions)".
    /// </summary>
    public override string ToString() => name.Length > 0 ? name + " (Actions)" : actionType + " (Actions)";
}
