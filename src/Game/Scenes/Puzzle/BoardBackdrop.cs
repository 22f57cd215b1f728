namespace Game.Scenes.Puzzle;

/// <summary>
/// Shows the backdrop of the board's theme behind the field: the board is built before its level,
/// so the picture follows the level it plays (a kelp forest behind the second chapter's boards).
/// </summary>
public class BoardBackdrop : Behaviour
{
    private BoardThemeKind? _shown;
    private bool _full;
    private int _frames;
    private SpriteRenderer? _renderer;

    /// <summary>Frames a board shows its water before a worker starts painting its place.</summary>
    public const int PaintAfterFrames = 10;

    protected override void LateUpdate()
    {
        BoardThemeKind theme = BoardTheme.Current;
        if (_shown == theme && _full)
        {
            return;
        }
        // until a worker has painted the picture, the theme's plain water under the same name
        _frames++;
        Sprite s = BoardPictures.BackdropSoFar(theme, _frames > PaintAfterFrames, out _full);
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer != null && !ReferenceEquals(_renderer.Sprite, s))
        {
            _renderer.Sprite = s;
        }
        _shown = theme;
    }
}
