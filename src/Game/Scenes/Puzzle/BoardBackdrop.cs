namespace Game.Scenes.Puzzle;

/// <summary>
/// Shows the backdrop of the board's theme behind the field: the board is built before its level,
/// so the picture follows the level it plays (a kelp forest behind the second chapter's boards).
/// </summary>
public class BoardBackdrop : Behaviour
{
    private BoardThemeKind? _shown;
    private SpriteRenderer? _renderer;

    protected override void LateUpdate()
    {
        BoardThemeKind theme = BoardTheme.Current;
        if (_shown == theme)
        {
            return;
        }
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer != null)
        {
            _renderer.Sprite = BoardPictures.Backdrop(theme);
        }
        _shown = theme;
    }
}
