using Platform.Scenes;
using Platform.UI;

namespace Platform.Localization;

/// <summary>
/// Shows a term on the object's text in the current language, with its named parameters, and
/// shows it again whenever the language changes.
/// </summary>
public sealed class Localize : Behaviour
{
    private string _term = "";

    /// <summary>The text to fill; the object's own text when not set.</summary>
    public Text? Target;

    private List<(string Name, string Value)> _parameters = new();

    public string Term
    {
        get => _term;
        set => SetTerm(value);
    }

    public IReadOnlyList<(string Name, string Value)> Parameters => _parameters;

    public void SetTerm(string term)
    {
        _term = term ?? "";
        OnLocalize();
    }

    /// <summary>Sets a parameter's value (as text) and shows the term again.</summary>
    public void SetParameter(string name, object? value)
    {
        string v = Convert.ToString(value, System.Globalization.CultureInfo.CurrentCulture) ?? "";
        int i = _parameters.FindIndex(p => p.Name == name);
        if (i >= 0)
        {
            _parameters[i] = (name, v);
        }
        else
        {
            _parameters.Add((name, v));
        }
        OnLocalize();
    }

    public void ClearParameters()
    {
        _parameters.Clear();
        OnLocalize();
    }

    /// <summary>Writes the translation into the text now.</summary>
    public void OnLocalize()
    {
        Text? t = Target ?? (IsDestroyed ? null : GetComponent<Text>());
        if (t == null || _term.Length == 0)
        {
            return;
        }
        t.Value = LocalizationManager.ApplyParameters(LocalizationManager.GetTranslation(_term), _parameters.Select(p => (p.Name, (object?)p.Value)).ToArray());
    }

    protected internal override void OnEnable()
    {
        LocalizationManager.LanguageChanged += OnLocalize;
        OnLocalize();
    }

    protected internal override void OnDisable() => LocalizationManager.LanguageChanged -= OnLocalize;
}
