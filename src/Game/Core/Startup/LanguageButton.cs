using Platform.Localization;

namespace Game.Core;

/// <summary>One row of the language list, checked while its language is the current one.</summary>
public class LanguageButton : Behaviour
{
    public string language = LocalizationManager.DefaultLanguage;
    public GameObject? selected;

    protected override void Update()
    {
        bool on = string.Equals(LocalizationManager.CurrentLanguage, language, StringComparison.OrdinalIgnoreCase);
        if (selected != null && selected.ActiveSelf != on)
        {
            selected.SetActive(on);
        }
    }

    public void SetLanguage()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        LocalizationManager.SetLanguage(language);
    }
}
