/*
 * Tests LocalizationManager on CSV tables held in strings, and the Localize component that writes
 * translations into a Text. The constructor loads the small Ui table for each test, and further
 * tables are loaded where merging or damage is the subject. The manager is static and stores the
 * chosen language in StoredSettings, so a test runs inside its own HeadlessHost and ends with a
 * Reset. Warnings are read from the host's log.
 */
using Platform.Localization;
using Platform.UI;

namespace Platform.Tests.Localization;

public class LocalizationTests : IDisposable
{
    /// <summary>
    /// The "# note" column is not a language. UI_CLOSE has no German cell, and the English cell of
    /// UI_QUOTE holds a comma, doubled quotes and a line break, so that row covers two lines.
    /// </summary>
    private const string Ui = """
        Term,English,German,# note
        UI_LEVEL,Level {[LEVEL]},Level {[LEVEL]},shown on cards
        UI_PLAY,Play,Spielen,
        UI_CLOSE,Close,,
        UI_QUOTE,"Say ""hi"", then
        go","Sag ""hallo"", dann geh",
        """;

    /// <summary>
    /// Field initializers run before the constructor's body, so the host exists by the time the
    /// tables are loaded.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public LocalizationTests() => LocalizationManager.LoadTables(new[] { ("ui", Ui) });

    public void Dispose()
    {
        // The manager is reset while its host still exists; the host goes last.
        LocalizationManager.Reset();
        _host.Dispose();
    }

    [Fact]
    public void ATermWithANamedParameterTranslatesInBothLanguages()
    {
        Assert.Equal(new[] { "English", "German" }, LocalizationManager.Languages);
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
        Assert.Equal("Level 7", LocalizationManager.GetTranslation("UI_LEVEL", ("LEVEL", 7)));
        Assert.Equal("Play", LocalizationManager.GetTranslation("UI_PLAY"));

        // The name matches without regard to case, and CurrentLanguage then gives the table's own
        // spelling.
        Assert.True(LocalizationManager.SetLanguage("german"));
        Assert.Equal("German", LocalizationManager.CurrentLanguage);
        Assert.Equal("Spielen", LocalizationManager.GetTranslation("UI_PLAY"));
        Assert.Equal("Level 12", LocalizationManager.GetTranslation("UI_LEVEL", ("LEVEL", 12)));
        // An empty cell falls back to English; quoted cells keep commas, quotes and line breaks.
        Assert.Equal("Close", LocalizationManager.GetTranslation("UI_CLOSE"));
        Assert.Equal("Sag \"hallo\", dann geh", LocalizationManager.GetTranslation("UI_QUOTE"));
        LocalizationManager.SetLanguage("English");
        Assert.Equal("Say \"hi\", then\ngo", LocalizationManager.GetTranslation("UI_QUOTE"));
    }

    [Fact]
    public void AMissingTermShowsTheTermAndIsLoggedOnce()
    {
        Assert.Equal("UI_NOPE", LocalizationManager.GetTranslation("UI_NOPE"));
        Assert.Equal("UI_NOPE", LocalizationManager.GetTranslation("UI_NOPE", ("X", 1)));
        // Two requests, one of them with a parameter, leave one line; it is no error, so the host
        // can be disposed without throwing.
        Assert.Single(_host.Log, l => l.Contains("UI_NOPE"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void TheLanguageIsStoredAndAnUnknownOneChangesNothing()
    {
        LocalizationManager.SetLanguage("German");
        // There is no call to Save before this, so finding the value again shows that SetLanguage
        // wrote it to disk itself.
        StoredSettings.Reload();
        Assert.Equal("German", StoredSettings.GetString(LocalizationManager.LanguageKey));
        Assert.Equal("German", LocalizationManager.CurrentLanguage);

        int changes = 0;
        // Kept in a variable so that the same delegate can be taken off the static event
        // afterwards.
        Action count = () => changes++;
        LocalizationManager.LanguageChanged += count;
        try
        {
            Assert.False(LocalizationManager.SetLanguage("Klingon"));
            // This is the current language in other letters, so it raises no event, just as the
            // unknown name raises none.
            LocalizationManager.SetLanguage("GERMAN");
            Assert.Equal(0, changes);
            LocalizationManager.SetLanguage("English");
            Assert.Equal(1, changes);
        }
        finally
        {
            LocalizationManager.LanguageChanged -= count;
        }
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
    }

    [Fact]
    public void ShownTextsFollowTheLanguageAndTheirParameters()
    {
        Canvas canvas = UIFactory.CreateCanvas("Canvas", new Vector2(720, 1280));
        Text text = UIFactory.CreateText("Level", canvas.Transform, "");
        Localize loc = text.GameObject.AddComponent<Localize>();
        loc.SetTerm("UI_LEVEL");
        // The text is filled at once by these calls, before a frame has run.
        loc.SetParameter("LEVEL", 3);
        Assert.Equal("Level 3", text.Value);
        Text play = UIFactory.CreateText("Play", canvas.Transform, "");
        play.GameObject.AddComponent<Localize>().Term = "UI_PLAY";
        _host.Step();

        LocalizationManager.SetLanguage("German");
        // Changed within SetLanguage itself, with no step in between.
        Assert.Equal("Spielen", play.Value);
        loc.SetParameter("LEVEL", 4);
        Assert.Equal("Level 4", text.Value);

        // A disabled text no longer listens; it catches up when enabled again.
        play.GameObject.SetActive(false);
        LocalizationManager.SetLanguage("English");
        Assert.Equal("Spielen", play.Value);
        play.GameObject.SetActive(true);
        Assert.Equal("Play", play.Value);
    }

    [Fact]
    public void TablesMergeAndMalformedRowsAreSkippedWithALogLine()
    {
        const string extra = """
            Key,German,English,Spanish
            HUB_HELLO,Hallo,Hello,Hola
            UI_PLAY,Los,Go,Vamos
            BROKEN,a,b,c,d
            ,no,term,
            """;
        LocalizationManager.LoadTables(new[] { ("ui", Ui), ("hub", extra) });
        // English stays first; a language only the second table has is added.
        Assert.Equal(new[] { "English", "German", "Spanish" }, LocalizationManager.Languages);
        Assert.Equal("Hello", LocalizationManager.GetTranslation("HUB_HELLO"));
        // Both tables have this term; the later one wins, and the clash is logged.
        Assert.Equal("Go", LocalizationManager.GetTranslation("UI_PLAY"));
        Assert.False(LocalizationManager.HasTerm("BROKEN"));
        Assert.Contains(_host.Log, l => l.Contains("hub line 4") && l.Contains("BROKEN"));
        Assert.Contains(_host.Log, l => l.Contains("UI_PLAY is also in ui"));
        LocalizationManager.SetLanguage("Spanish");
        Assert.Equal("Hola", LocalizationManager.GetTranslation("HUB_HELLO"));
        // Terms of tables without the language fall back to English.
        Assert.Equal("Level 1", LocalizationManager.GetTranslation("UI_LEVEL", ("LEVEL", 1)));
    }

    [Fact]
    public void AnUnclosedQuoteKeepsTheRowsBeforeIt()
    {
        LocalizationManager.LoadTables(new[] { ("bad", "Term,English\nA,Apple\nB,\"Bro\nC,Cat\n") });
        Assert.Equal("Apple", LocalizationManager.GetTranslation("A"));
        Assert.False(LocalizationManager.HasTerm("C"));
        Assert.Contains(_host.Log, l => l.Contains("bad line 3") && l.Contains("not closed"));
    }
}
