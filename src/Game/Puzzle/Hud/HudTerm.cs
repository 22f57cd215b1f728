using Platform.Localization;

namespace Game.Puzzle;

/// <summary>A HUD screen text that shows a term in the player's language, and follows a change of language.</summary>
public class HudTerm : Behaviour
{
    public string term = "";

    private string? _language;
    private ScreenText? _text;

    protected override void Update()
    {
        _text ??= GetComponent<ScreenText>();
        string language = LocalizationManager.CurrentLanguage;
        if (_text == null || language == _language)
        {
            return;
        }
        _language = language;
        _text.Text = LocalizationManager.GetTranslation(term);
    }
}
