namespace Game.Scenes.Puzzle;

/// <summary>
/// Shows the backdrop of the board's theme behind the field: the board is built before its level,
/// so the picture follows the level it plays (a kelp forest behind the second chapter's boards).
/// </summary>
public class BoardBackdrop : Behaviour
{
    private BoardThemeKind? _shown;
    private bool _full;
    private SpriteRenderer? _renderer;

    protected override void LateUpdate()
    {
        BoardThemeKind theme = BoardTheme.Current;
        if (_shown == theme && _full)
        {
            return;
        }
        // until a worker has painted the picture, the theme's plain water under the same name
        Sprite s = BoardPictures.BackdropSoFar(theme, out _full);
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer != null && !ReferenceEquals(_renderer.Sprite, s))
        {
            _renderer.Sprite = s;
        }
        _shown = theme;
    }
}
