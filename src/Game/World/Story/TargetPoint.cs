namespace Game.World;

/// <summary>A named place in the world that story actions send characters and the camera to.</summary>
public class TargetPoint : Behaviour
{
    /// <summary>Only how the marker is drawn in an editor; the game never reads it.</summary>
    public enum Types
    {
        MERMAID = 0,
        SUBMARINE = 1,
        CAMERA = 2,
        NAUTILUS = 3,
        HEAVY_DIVER = 4,
        MERMAID02 = 5,
        PUFFY = 6,
        GRANDMA = 7,
        WHALE = 8,
        DOLPHIN = 9,
        VICTOR = 10,
    }

    public Types type;
    public string ID = "";
    public bool bLookTarget;
}
