namespace Game.World;

// The components that perform story actions come with their own parts of the world. The runner
// knows them only by these interfaces and hands each the action's record; the performer sets the
// record COMPLETED when its work is done. Every performer is a component on its scene object.

/// <summary>A character (or the camera rig): moves, teleports, plays its animations and keeps its placement.</summary>
public interface IStoryCharacter
{
    GameObject GameObject { get; }

    /// <summary>The rig's saved story position (the camera rig only).</summary>
    Vector3 camSavedPos { get; set; }

    /// <summary>The target point it was last sent to.</summary>
    GameObject? targetPoint { get; }

    /// <summary>The object it faces; null for none.</summary>
    GameObject? lookAtTarget { get; set; }

    void CharacterMoveTo(GameObject target, MetaGame.ActionCopy action);

    void CharacterTeleportTo(GameObject target, MetaGame.ActionCopy? action, bool bDelay, bool bSave);

    void CharacterTeleportBackToSavedPosition(MetaGame.ActionCopy action);

    void PlayAnim(MetaGame.ActionCopy action, bool instant);

    /// <summary>The rig travels back to its saved story position and sets the runner's bCameraAtSavedPos on arrival.</summary>
    void CameraMoveToSavedPos();

    void LoadMovement();

    void SaveMovement();
}

/// <summary>A speech bubble (its object also carries the animator with the bool "switch").</summary>
public interface IStoryDialogue
{
    bool bActive { get; set; }

    void SetDialogue(MetaGame.ActionCopy action, bool returnBubble);
}

/// <summary>The full-screen conversation.</summary>
public interface IStoryConversation
{
    bool isDoTaskMode { get; set; }

    bool isSideTaskMode { get; set; }

    void SetupDialogue(MetaGame.ActionCopy action, Tasks? task, bool sideTask);
}

/// <summary>An animated prop whose animator steps are saved.</summary>
public interface IStoryProp
{
    void StartAnim(MetaGame.ActionCopy action, bool instant);

    void LoadAnimState();

    void SaveAnimState();
}

/// <summary>The touch camera on the rig: the scroll limits and the framing moves.</summary>
public interface IStoryTouchCamera
{
    float minX { get; set; }

    float maxX { get; set; }

    bool bDisableScroll { get; set; }

    void FocusCamera(MetaGame.ActionCopy action);

    void FocusOn(GameObject[] targets);

    void ZoomCamera(float zoom);
}

/// <summary>The black fader.</summary>
public interface IStoryFader
{
    void SwitchFade(MetaGame.ActionCopy action);
}

/// <summary>The letterbox bars.</summary>
public interface ICinematicBars
{
    void Show(float size, float time);

    void Hide(float time);
}

/// <summary>A customisable spot.</summary>
public interface IStoryCustomSpot
{
    GameObject GameObject { get; }

    string itemFolder { get; }

    bool isUnlocked { get; set; }

    void LoadCustomState();

    void SaveCustomState();
}

