namespace Game.Scenes.Flow;

/// <summary>The popups' shared colours: the deep-water panel, sand and gold lettering, the buttons' ink.</summary>
public static class PopupColours
{
    public static readonly Color Panel = new(0.04f, 0.16f, 0.26f, 1f);
    public static readonly Color Sand = new(1f, 0.87f, 0.55f);
    public static readonly Color Gold = new(0.99f, 0.72f, 0.22f);
    public static readonly Color Ink = new(0.25f, 0.12f, 0.02f);
    public static readonly Color Light = new(0.85f, 0.93f, 1f);
}
