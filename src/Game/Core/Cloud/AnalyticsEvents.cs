/*
 * Fixes the event names as compile-time constants, and builds the remaining ones from two short
 * lists, the sign-in providers and the key levels. A sender passes a constant or a helper's result
 * as the name to CloudAnalytics.LogEvent, which takes any string and does not check it against
 * this catalogue. The helpers refuse a value outside their list: an unknown provider throws, while
 * an ordinary level number gives null, so the caller must test for null before sending. All walks
 * the constants and then runs the same helpers over both lists. Nothing here changes after
 * start-up, so no order of calls is needed.
 */
namespace Game.Core;

/// <summary>
/// Every analytics event the game sends, by name, so that no sender can misspell one. Names built
/// at run time ("user_" + provider + suffix, the key-level starts) come from the helpers below,
/// which only ever give names of this list.
/// </summary>
/// <remarks>
/// At a level's end the results send, in this order: the streak event of a win ("streak_win"), then
/// "level_finished" and its twin, then "level_completed" or "level_failed" and its twin, then on the
/// first loss ever "level_failed_first" and its twin, then for a level not played before
/// "level_firstresult" and its twin. A lost level sends "streak_lost" and its twin first. Where an
/// event has an index twin, the one with "levelname" goes first.
/// </remarks>
public static class AnalyticsEvents
{
    /// <summary>
    /// Each constant's value repeats its identifier exactly, so a name found in stored events can
    /// be searched for in the code as it stands. Renaming the identifier alone breaks that match;
    /// changing the value makes later events count under a different name from those already
    /// stored.
    /// </summary>
    public const string manual_first_open = "manual_first_open";
    public const string user_created = "user_created";
    /// <summary>
    /// The fixed "user_" names carry no provider. Names with one come from the helpers below, for
    /// example "user_google_signin", and cannot collide with these because the provider always sits
    /// between "user_" and the suffix.
    /// </summary>
    public const string user_login = "user_login";
    public const string user_login_failed = "user_login_failed";
    public const string signin_cancel = "signin_cancel";
    public const string signin_error = "signin_error";
    public const string signin_timeout = "signin_timeout";
    public const string read_config_error = "read_config_error";
    public const string read_config_exception = "read_config_exception";
    public const string read_userdata_error = "read_userdata_error";
    public const string read_userdata_exception = "read_userdata_exception";
    public const string progress_merged = "progress_merged";
    public const string progress_conflict = "progress_conflict";
    public const string remoteprogress_reload_title = "remoteprogress_reload_title";
    public const string saveprogress_button = "saveprogress_button";
    public const string obbdownload_start = "obbdownload_start";
    public const string loading_progress = "loading_progress";
    public const string preloading_finished = "preloading_finished";
    public const string loading_finished = "loading_finished";
    public const string play_button = "play_button";
    public const string debug_titlebackbutton = "debug_titlebackbutton";
    public const string gallery_reward = "gallery_reward";
    /// <summary>
    /// This name, rewardedad_rewarded and the ad_rewarded_ names below are separate events despite
    /// their likeness. The compiler accepts any of them in place of another, so check the exact
    /// word order when adding or moving a sender.
    /// </summary>
    public const string showad_rewarded = "showad_rewarded";
    public const string rewardedad_rewarded = "rewardedad_rewarded";
    public const string showad_interstitial = "showad_interstitial";
    public const string ad_rewarded_show = "ad_rewarded_show";
    public const string ad_rewarded_success = "ad_rewarded_success";
    public const string ad_rewarded_fail = "ad_rewarded_fail";
    public const string ad_impression = "ad_impression";
    public const string level_start = "level_start";
    /// <summary>
    /// An index twin is normally the base name with "index" appended directly, without an
    /// underscore: level_start gives level_startindex. The two are independent constants, and
    /// logging one does not log the other, so a sender that needs the pair makes two calls.
    /// </summary>
    public const string level_startindex = "level_startindex";
    /// <summary>
    /// The zen, trench and vureza starts have no index twin in this list, unlike level_start, so
    /// code that treats all starts alike cannot assume a second name exists.
    /// </summary>
    public const string level_start_zen = "level_start_zen";
    public const string level_start_trench = "level_start_trench";
    public const string level_start_vureza = "level_start_vureza";
    public const string level_retry = "level_retry";
    public const string level_retryindex = "level_retryindex";
    public const string level_giveup = "level_giveup";
    public const string level_giveupindex = "level_giveupindex";
    public const string level_extraturn = "level_extraturn";
    public const string level_extraturnindex = "level_extraturnindex";
    public const string usepowerup = "usepowerup";
    public const string usepowerupindex = "usepowerupindex";
    public const string hammer_filled = "hammer_filled";
    public const string hammer_filledindex = "hammer_filledindex";
    public const string tutorial_completed = "tutorial_completed";
    public const string level_finished = "level_finished";
    public const string level_finishedindex = "level_finishedindex";
    public const string level_completed = "level_completed";
    public const string level_completedindex = "level_completedindex";
    public const string level_failed = "level_failed";
    public const string level_failedindex = "level_failedindex";
    public const string level_failed_first = "level_failed_first";
    /// <summary>
    /// Here "index" goes before "_first", not at the end: the twin of level_failed_first is
    /// level_failedindex_first. Building the twin by appending "index" would give
    /// level_failed_firstindex, which is not in the catalogue; use the constant.
    /// </summary>
    public const string level_failedindex_first = "level_failedindex_first";
    public const string level_firstresult = "level_firstresult";
    public const string level_firstresultindex = "level_firstresultindex";
    public const string streak_win = "streak_win";
    public const string streak_winindex = "streak_winindex";
    public const string streak_lost = "streak_lost";
    public const string streak_lostindex = "streak_lostindex";
    public const string level_aborted = "level_aborted";
    public const string level_abortedindex = "level_abortedindex";
    public const string vureza_reward = "vureza_reward";
    public const string outofoxygen = "outofoxygen";
    /// <summary>
    /// Unlike level_failed_first, this first-time name has no index twin, and neither has
    /// outofoxygen.
    /// </summary>
    public const string outofoxygen_first = "outofoxygen_first";
    public const string skiplevel_ad = "skiplevel_ad";
    public const string skiplevel_purchase = "skiplevel_purchase";
    public const string adoxygen = "adoxygen";
    public const string buyoxygen = "buyoxygen";
    public const string internalpurchase_success = "internalpurchase_success";
    public const string internalpurchase_fail = "internalpurchase_fail";
    public const string activation_finished = "activation_finished";
    public const string completetask = "completetask";
    public const string starpopup = "starpopup";
    public const string completesidetask = "completesidetask";
    public const string skipstory = "skipstory";
    public const string oxygenfull = "oxygenfull";
    public const string oxygenshop = "oxygenshop";
    public const string gallery_claim = "gallery_claim";
    public const string gallery_place = "gallery_place";
    public const string gallery_build = "gallery_build";
    public const string gallery_buildafterreward = "gallery_buildafterreward";
    public const string gallery_buildother = "gallery_buildother";
    public const string gallery_store = "gallery_store";
    public const string gallery_boost = "gallery_boost";
    public const string gallery_open_storage = "gallery_open_storage";
    public const string gallery_open_fixed = "gallery_open_fixed";
    /// <summary>
    /// No underscore follows "open" here, whereas gallery_open_storage and gallery_open_fixed have
    /// one, so a search for the prefix "gallery_open_" misses this event.
    /// </summary>
    public const string gallery_openafterreward = "gallery_openafterreward";
    public const string gallery_unlock = "gallery_unlock";
    public const string vureza_reroll = "vureza_reroll";
    public const string show_ingame_notification = "show_ingame_notification";
    public const string tap_ingame_notification = "tap_ingame_notification";

    /// <summary>The providers an account can be linked with.</summary>
    public static readonly IReadOnlyList<string> Providers = ["facebook", "google", "apple"];

    /// <summary>The level numbers whose story start also sends "level_startedkeylevel" + the number.</summary>
    public static readonly IReadOnlyList<int> KeyLevels = [1, 2, 5, 10, 20, 50, 100];

    /// <summary>"user_" + provider + "_register".</summary>
    public static string UserRegister(string provider) => "user_" + Provider(provider) + "_register";

    /// <summary>"user_" + provider + "_register_ex".</summary>
    public static string UserRegisterEx(string provider) => "user_" + Provider(provider) + "_register_ex";

    /// <summary>"user_" + provider + "_signin".</summary>
    public static string UserSignIn(string provider) => "user_" + Provider(provider) + "_signin";

    /// <summary>"level_startedkeylevel" + the level number, or null when the level is not a key level.</summary>
    public static string? LevelStartedKeyLevel(int levelNumber) =>
        KeyLevels.Contains(levelNumber) ? "level_startedkeylevel" + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Guards the three UserXxx helpers, so that they can only return catalogued names. The
    /// comparison is exact and case-sensitive: "google" passes through unchanged, while "Google",
    /// an empty string or null throws ArgumentException before any name is built. A new provider
    /// must therefore be added to Providers before its first sign-in event is sent.
    /// </summary>
    private static string Provider(string provider) =>
        Providers.Contains(provider) ? provider : throw new ArgumentException("unknown sign-in provider " + provider, nameof(provider));

    /// <summary>Every event name of the catalogue.</summary>
    public static IEnumerable<string> All()
    {
        // The fixed names come first, in the order of their declarations, which makes the two
        // lists easy to compare side by side. They are written out by hand, so a new constant also
        // needs its own line here; the compiler does not notice when one is absent. As an
        // iterator, the method produces names only while the caller enumerates, and starts afresh
        // each time.
        yield return manual_first_open;
        yield return user_created;
        yield return user_login;
        yield return user_login_failed;
        yield return signin_cancel;
        yield return signin_error;
        yield return signin_timeout;
        yield return read_config_error;
        yield return read_config_exception;
        yield return read_userdata_error;
        yield return read_userdata_exception;
        yield return progress_merged;
        yield return progress_conflict;
        yield return remoteprogress_reload_title;
        yield return saveprogress_button;
        yield return obbdownload_start;
        yield return loading_progress;
        yield return preloading_finished;
        yield return loading_finished;
        yield return play_button;
        yield return debug_titlebackbutton;
        yield return gallery_reward;
        yield return showad_rewarded;
        yield return rewardedad_rewarded;
        yield return showad_interstitial;
        yield return ad_rewarded_show;
        yield return ad_rewarded_success;
        yield return ad_rewarded_fail;
        yield return ad_impression;
        yield return level_start;
        yield return level_startindex;
        yield return level_start_zen;
        yield return level_start_trench;
        yield return level_start_vureza;
        yield return level_retry;
        yield return level_retryindex;
        yield return level_giveup;
        yield return level_giveupindex;
        yield return level_extraturn;
        yield return level_extraturnindex;
        yield return usepowerup;
        yield return usepowerupindex;
        yield return hammer_filled;
        yield return hammer_filledindex;
        yield return tutorial_completed;
        yield return level_finished;
        yield return level_finishedindex;
        yield return level_completed;
        yield return level_completedindex;
        yield return level_failed;
        yield return level_failedindex;
        yield return level_failed_first;
        yield return level_failedindex_first;
        yield return level_firstresult;
        yield return level_firstresultindex;
        yield return streak_win;
        yield return streak_winindex;
        yield return streak_lost;
        yield return streak_lostindex;
        yield return level_aborted;
        yield return level_abortedindex;
        yield return vureza_reward;
        yield return outofoxygen;
        yield return outofoxygen_first;
        yield return skiplevel_ad;
        yield return skiplevel_purchase;
        yield return adoxygen;
        yield return buyoxygen;
        yield return internalpurchase_success;
        yield return internalpurchase_fail;
        yield return activation_finished;
        yield return completetask;
        yield return starpopup;
        yield return completesidetask;
        yield return skipstory;
        yield return oxygenfull;
        yield return oxygenshop;
        yield return gallery_claim;
        yield return gallery_place;
        yield return gallery_build;
        yield return gallery_buildafterreward;
        yield return gallery_buildother;
        yield return gallery_store;
        yield return gallery_boost;
        yield return gallery_open_storage;
        yield return gallery_open_fixed;
        yield return gallery_openafterreward;
        yield return gallery_unlock;
        yield return vureza_reroll;
        yield return show_ingame_notification;
        // With this the 91 fixed names are done. The loops below add 3 × 3 provider names and 7
        // key-level names, 107 in all. The screen-view event is declared in CloudAnalytics and is
        // not among them.
        yield return tap_ingame_notification;
        // Going through the helpers, not spelling the names again, keeps this list equal to what
        // senders get: a provider added to Providers brings its three names along. The guard in
        // Provider cannot throw here, since p comes from the very list it checks.
        foreach (string p in Providers)
        {
            yield return UserRegister(p);
            yield return UserRegisterEx(p);
            yield return UserSignIn(p);
        }
        foreach (int level in KeyLevels)
        {
            // The helper returns null only for a number outside KeyLevels, and level is taken from
            // that list, so the null-forgiving operator holds. The first name is
            // "level_startedkeylevel1" and the last "level_startedkeylevel100"; level 3, for
            // example, yields none.
            yield return LevelStartedKeyLevel(level)!;
        }
    }
}
