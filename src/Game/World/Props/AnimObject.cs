namespace Game.World;

/// <summary>A prop whose animator steps the story drives and saves.</summary>
public class AnimObject : Behaviour
{
    public MetaGame.ActionCopy? action;
}
