/*
 * Keeps the screen names as constants so that callers share one spelling. A name given to
 * CloudAnalytics.LogScreenView travels as the "screen_name" parameter of a "screen_view" event,
 * not as an event name, so these stay apart from AnalyticsEvents.
 */
namespace Game.Core;

/// <summary>The analytics screen names set with AnalyticsSetScreen; the screen class is the active scene's name.</summary>
public static class AnalyticsScreens
{
    public const string init = "init";
    public const string title = "title";
    public const string meta = "meta";
    public const string tasks = "tasks";
    public const string story = "story";
    public const string dialogue = "dialogue";
    public const string sidedialogue = "sidedialogue";
    public const string gallery = "gallery";
    public const string conchiscopia = "conchiscopia";
    public const string gallery_storage = "gallery_storage";
    public const string customization = "customization";
    public const string shop = "shop";
    public const string preparation = "preparation";
    public const string fakeloading = "fakeloading";
    /// <summary>
    /// Play has separate names for core, zen and vureza, but results only for the plain and zen
    /// cases, so a results name cannot be derived from the gameplay suffix.
    /// </summary>
    public const string gameplay_core = "gameplay_core";
    public const string gameplay_zen = "gameplay_zen";
    public const string gameplay_vureza = "gameplay_vureza";
    public const string results = "results";
    public const string results_zen = "results_zen";
    public const string reward = "reward";
    public const string settings = "settings";
    public const string pause = "pause";
}
