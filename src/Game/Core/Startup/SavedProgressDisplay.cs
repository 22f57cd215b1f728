using System.Globalization;
using Platform.Localization;
using Platform.UI;

namespace Game.Core;

/// <summary>One card of the conflict dialog: the account, level, chapter and when it was last played.</summary>
public class SavedProgressDisplay : Behaviour
{
    public Localize? levelText;
    public Localize? dateText;
    public Localize? chapterText;
    public Image? chapterImage;

    /// <summary>Account pictures: local, social network, Apple, Google.</summary>
    public UISprite?[] headerSprites = new UISprite?[4];
    public Image? headerImage;

    public void Setup(int level, string date, int chapter, string registryType)
    {
        int header = registryType switch
        {
            "local" => 0,
            "Facebook" => 1,
            "AppleID" => 2,
            "GoogleID" => 3,
            _ => -1,
        };
        if (header >= 0 && headerImage != null && header < headerSprites.Length)
        {
            headerImage.Sprite = headerSprites[header];
        }
        levelText?.SetTerm("UI_LEVEL");
        levelText?.SetParameter("LEVEL", level);
        dateText?.SetTerm("UI_LASTPLAYED");
        dateText?.SetParameter("DATETIME", DateShown(date));
        chapterText?.SetTerm("UI_CHAPTER");
        chapterText?.SetParameter("CHAPTER", chapter);
        string path = "Textures/ChapterTextures/chapter_" + chapter.ToString(CultureInfo.InvariantCulture);
        Debug.Log(path);
        if (chapterImage != null)
        {
            chapterImage.Sprite = LoadPicture(path);
        }
    }

    /// <summary>A picture resource as a UI picture, whichever form its painter registered it in.</summary>
    public static UISprite? LoadPicture(string path) =>
        Resources.Load<UISprite>(path)
        ?? (Resources.Load<Texture2D>(path) is { } t ? (UISprite)t : null)
        ?? (Resources.Load<Sprite>(path) is { } s ? (UISprite)s : null);

    /// <summary>
    /// The stamp in the device culture's general date and time, unconverted; a stamp that is not a
    /// save stamp (the cloud record is outside input) shows no date.
    /// </summary>
    public static string DateShown(string? stamp)
    {
        if (SaveSystem.TryReadStamp(stamp, out DateTime when))
        {
            return when.ToString("G", CultureInfo.CurrentCulture);
        }
        Debug.LogWarning("Saved progress card: unreadable time stamp " + (stamp ?? "null"));
        return "";
    }
}
