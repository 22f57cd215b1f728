namespace Game.Puzzle;

/// <summary>The mark of a customisation spot in the story world; the spot switches the mark off through it.</summary>
public class custom_indicator : Behaviour
{
    public GameObject? customIndicatorMark;
}
