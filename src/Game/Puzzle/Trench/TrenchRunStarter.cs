namespace Game.Puzzle;

/// <summary>Starts the trench run once the board is up, and, when asked, clears what holds the view.</summary>
public class TrenchRunStarter : Behaviour
{
    public float autoSinkEvery;

    private float _timer;

    protected override void Start() => game_controller.Instance?.StartTrenchRun();

    protected override void Update()
    {
        game_controller? gc = game_controller.Instance;
        if (autoSinkEvery <= 0f || gc == null || gc.bl_scrolling)
        {
            return;
        }
        _timer += Time.DeltaTime;
        if (_timer < autoSinkEvery)
        {
            return;
        }
        _timer = 0f;
        ClearWhatHoldsTheView(gc);
    }

    /// <summary>Dissolves the glimmets that keep the view from sinking, without their sound.</summary>
    public static void ClearWhatHoldsTheView(game_controller gc)
    {
        float limit = gc.TrenchViewBottom() + 5.5f;
        foreach (glimmet_script glimmet in gc.BoardGlimmets())
        {
            if (glimmet.Transform.Position.Y > limit - 1f && !glimmet.remove)
            {
                glimmet.no_match_sfx = true;
                glimmet.remove = true;
            }
        }
    }
}
