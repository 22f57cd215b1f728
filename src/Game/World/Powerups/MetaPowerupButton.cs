using Platform.UI;

namespace Game.World;

/// <summary>One powerup on the hub's panel: its picture says whether the powerup is charged.</summary>
public class MetaPowerupButton : Behaviour
{
    public Image? icon;
    public UISprite?[] sprites = new UISprite?[2];

    public void SetActive(bool active)
    {
        int i = active ? 1 : 0;
        if (icon != null && i < sprites.Length)
        {
            icon.Sprite = sprites[i];
        }
    }
}
