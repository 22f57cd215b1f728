using System.Globalization;
using System.Text;
using Platform.Content;
using Platform.Storage;

namespace Platform.Localization;

/// <summary>
/// Turns terms into the chosen language. Terms come from every table in the resource folder
/// "Localization" (merged; a term defined twice takes the later table's text, with a warning), one
/// column per language with English first. The current language is kept in the stored settings;
/// changing it raises <see cref="LanguageChanged"/>, which shown texts (<see cref="Localize"/>) follow.
/// A text may hold named parameters written {[NAME]}. A term without any text shows the term itself
/// and is logged once; a term without text in the current language shows its English text.
/// </summary>
public static class LocalizationManager
{
    /// <summary>The stored-settings key of the chosen language.</summary>
    public const string LanguageKey = "language";

    public const string DefaultLanguage = "English";

    /// <summary>One engine's terms, read from its resources.</summary>
    private sealed class RunState
    {
        public readonly List<string> LanguageList = new();
        public readonly Dictionary<string, string?[]> Terms = new(StringComparer.Ordinal);
        public readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);
        public bool Loaded;
        public Action? LanguageChanged;
        public string TablesFolder = "Localization";
    }

    private static RunState S => Platform.Timing.Engine.Current.State<RunState>();

    private static List<string> LanguageList => S.LanguageList;

    private static Dictionary<string, string?[]> Terms => S.Terms;

    private static HashSet<string> ReportedMissing => S.ReportedMissing;

    private static bool Loaded
    {
        get => S.Loaded;
        set => S.Loaded = value;
    }

    /// <summary>Raised after the current language changed.</summary>
    public static event Action? LanguageChanged
    {
        add => S.LanguageChanged += value;
        remove => S.LanguageChanged -= value;
    }

    /// <summary>The resource folder the tables are read from.</summary>
    public static string TablesFolder
    {
        get => S.TablesFolder;
        set => S.TablesFolder = value;
    }

    public static IReadOnlyList<string> Languages
    {
        get
        {
            EnsureLoaded();
            return LanguageList;
        }
    }

    public static int TermCount
    {
        get
        {
            EnsureLoaded();
            return Terms.Count;
        }
    }

    /// <summary>The chosen language (a name of <see cref="Languages"/>); English until one is chosen.</summary>
    public static string CurrentLanguage
    {
        get
        {
            EnsureLoaded();
            string stored = StoredSettings.GetString(LanguageKey, "");
            return Find(stored) ?? (LanguageList.Count > 0 ? LanguageList[0] : DefaultLanguage);
        }
        set => SetLanguage(value);
    }

    /// <summary>Chooses a language by name (ignoring case); false, and nothing changes, for an unknown one.</summary>
    public static bool SetLanguage(string language)
    {
        EnsureLoaded();
        string? found = Find(language);
        if (found == null)
        {
            Debug.LogWarning($"Localization: no language named {language}");
            return false;
        }
        string before = CurrentLanguage;
        StoredSettings.SetString(LanguageKey, found);
        StoredSettings.Save();
        if (!string.Equals(before, found, StringComparison.Ordinal))
        {
            RaiseChanged();
        }
        return true;
    }

    public static bool HasLanguage(string language) => Find(language) != null;

    /// <summary>Tells every shown text to translate itself again (after tables were reloaded).</summary>
    public static void LocalizeAll() => RaiseChanged();

    private static void RaiseChanged()
    {
        foreach (Delegate d in S.LanguageChanged?.GetInvocationList() ?? Array.Empty<Delegate>())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Debug.LogError($"Localization: a language change listener failed: {e}");
            }
        }
    }

    private static string? Find(string language)
    {
        foreach (string l in LanguageList)
        {
            if (string.Equals(l, language, StringComparison.OrdinalIgnoreCase))
            {
                return l;
            }
        }
        return null;
    }

    public static bool HasTerm(string term)
    {
        EnsureLoaded();
        return Terms.ContainsKey(term);
    }

    /// <summary>The text of a term in the current language (or another), without parameters filled.</summary>
    public static bool TryGetTranslation(string term, out string text, string? language = null)
    {
        EnsureLoaded();
        text = term;
        if (!Terms.TryGetValue(term, out string?[]? texts))
        {
            return false;
        }
        int index = LanguageList.IndexOf(Find(language ?? CurrentLanguage) ?? "");
        string? t = index >= 0 && index < texts.Length ? texts[index] : null;
        // Untranslated rows fall back to the first language, English.
        t ??= texts.FirstOrDefault(x => x != null);
        if (t == null)
        {
            return false;
        }
        text = t;
        return true;
    }

    /// <summary>The term in the current language; the term itself (logged once) when it has no text.</summary>
    public static string GetTranslation(string term)
    {
        if (TryGetTranslation(term, out string text))
        {
            return text;
        }
        if (ReportedMissing.Add(term))
        {
            Debug.LogWarning($"Localization: missing term {term}");
        }
        return term;
    }

    /// <summary>The term in the current language with its {[NAME]} parameters filled.</summary>
    public static string GetTranslation(string term, params (string Name, object? Value)[] parameters)
        => ApplyParameters(GetTranslation(term), parameters);

    public static string GetTranslation(string term, IEnumerable<KeyValuePair<string, string>> parameters)
        => ApplyParameters(GetTranslation(term), parameters.Select(p => (p.Key, (object?)p.Value)).ToArray());

    /// <summary>Fills {[NAME]} placeholders; unknown placeholders stay as written.</summary>
    public static string ApplyParameters(string text, IReadOnlyList<(string Name, object? Value)> parameters)
    {
        if (parameters.Count == 0 || !text.Contains("{[", StringComparison.Ordinal))
        {
            return text;
        }
        var sb = new StringBuilder(text);
        foreach ((string name, object? value) in parameters)
        {
            sb.Replace("{[" + name + "]}", Convert.ToString(value, CultureInfo.CurrentCulture) ?? "");
        }
        return sb.ToString();
    }

    /// <summary>Reads the tables from the resources now (they are read on first use otherwise).</summary>
    public static void Load()
    {
        var tables = new List<(string, string)>();
        foreach (TextAsset t in Resources.LoadAll<TextAsset>(TablesFolder))
        {
            tables.Add((t.Name, t.Text));
        }
        LoadTables(tables);
    }

    /// <summary>Replaces the terms by those of the given tables (name, comma-separated text), merged in order.</summary>
    public static void LoadTables(IEnumerable<(string Name, string Csv)> tables)
    {
        LanguageList.Clear();
        Terms.Clear();
        ReportedMissing.Clear();
        Loaded = true;
        var parsed = new List<(string Name, TermTable.Parsed Table)>();
        foreach ((string name, string csv) in tables)
        {
            TermTable.Parsed p = TermTable.Parse(name, csv);
            parsed.Add((name, p));
            foreach (string l in p.Languages)
            {
                if (Find(l) == null)
                {
                    LanguageList.Add(l);
                }
            }
        }
        int english = LanguageList.FindIndex(l => string.Equals(l, DefaultLanguage, StringComparison.OrdinalIgnoreCase));
        if (english > 0)
        {
            string e = LanguageList[english];
            LanguageList.RemoveAt(english);
            LanguageList.Insert(0, e);
        }
        var source = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string name, TermTable.Parsed p) in parsed)
        {
            int[] map = p.Languages.Select(l => LanguageList.IndexOf(Find(l)!)).ToArray();
            foreach ((string term, string?[] texts, int line) in p.Rows)
            {
                if (source.TryGetValue(term, out string? first))
                {
                    Debug.LogWarning($"Localization: {name} line {line}: {term} is also in {first}; the later text is used");
                }
                var row = new string?[LanguageList.Count];
                for (int k = 0; k < texts.Length; k++)
                {
                    row[map[k]] = texts[k];
                }
                Terms[term] = row;
                source[term] = name;
            }
        }
    }

    /// <summary>Forgets the tables (they are read again on next use) and the terms reported missing.</summary>
    public static void Reset()
    {
        LanguageList.Clear();
        Terms.Clear();
        ReportedMissing.Clear();
        Loaded = false;
    }

    private static void EnsureLoaded()
    {
        if (!Loaded)
        {
            Load();
        }
    }
}
