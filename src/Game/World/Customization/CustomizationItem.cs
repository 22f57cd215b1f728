namespace Game.World;

/// <summary>The framing of an item template for the item renderer's camera: how large, turned and set off it stands.</summary>
public class CustomizationItem : Component
{
    public float scale = 0.5f;
    public Vector3 rotation;
    public Vector3 position;
}
