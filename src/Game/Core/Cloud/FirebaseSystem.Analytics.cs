/*
 * Turns the game's event calls into one form and hands them to the analytics client. The typed
 * AnalyticsLogEvent overloads and the loosely typed IAnalytics.LogEvent wrap each name and value
 * in a P, and LogEventCore writes the log line and sends the event. Screen tracking keeps two
 * memories: sAnalyticsScreen for the name the game asks about, and the lastScreenName and
 * lastScreenClass pair for what was last reported. AnalyticsSetScreen updates the first and then
 * goes through SetCurrentScreen, which filters repeats on the second. With a null client nothing
 * is sent, but logging and these fields still work.
 */
using System.Globalization;
using System.Text;
using Cloud.Client;

namespace Game.Core;

// The analytics wrapper: one log line per event, then the event to the analytics client. The
// game's integers go out as 64-bit values and its reals as doubles; the log writes numbers in the
// invariant culture so that lines read the same on every machine.
public partial class FirebaseSystem
{
    /// <summary>
    /// One parameter in both shapes it is needed in, built together so that the log and the sent
    /// event come from the same value. The constructor is private, so code outside goes through the
    /// factories, which fix the sent type.
    /// </summary>
    private readonly struct P
    {
        public readonly AnalyticsParam Param;
        public readonly string LogText;

        private P(AnalyticsParam param, string logText)
        {
            Param = param;
            LogText = logText;
        }

        /// <summary>
        /// A null text becomes "" in both the parameter and the log.
        /// </summary>
        public static P S(string name, string value) => new(AnalyticsParam.Of(name, value ?? ""), value ?? "");

        public static P I(string name, int value) => new(AnalyticsParam.Of(name, (long)value), value.ToString(CultureInfo.InvariantCulture));

        public static P L(string name, long value) => new(AnalyticsParam.Of(name, value), value.ToString(CultureInfo.InvariantCulture));

        public static P D(string name, double value) => new(AnalyticsParam.Of(name, value), value.ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// The text is made from the float before widening: 0.1f logs as 0.1, while the double sent
        /// is about 0.10000000149.
        /// </summary>
        public static P R(string name, float value) => new(AnalyticsParam.Of(name, (double)value), value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Events from both entry forms end here. An event without parameters arrives as an empty array
    /// and logs only its name.
    /// </summary>
    private void LogEventCore(string eventName, params P[] ps)
    {
        var line = new StringBuilder("Firebase: Log event ").Append(eventName);
        var list = new AnalyticsParam[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            // Each parameter adds a bracketed pair, so level 3 and mode "hard" give
            // [level:3][mode:hard].
            line.Append('[').Append(ps[i].Param.Name).Append(':').Append(ps[i].LogText).Append(']');
            list[i] = ps[i].Param;
        }
        Debug.Log(line.ToString());
        // The log line is already written, so an event leaves a trace even when client is null and
        // this call is skipped.
        client?.Analytics.LogEvent(eventName, list);
    }

    public void AnalyticsLogEvent(string eventName) => LogEventCore(eventName);

    /// <summary>The neighbours' form: each value is a text, a whole number or a real.</summary>
    void IAnalytics.LogEvent(string name, params (string Name, object Value)[] parameters)
    {
        var ps = new P[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            (string n, object v) = parameters[i];
            // The boxed type decides the form, and the match is exact: a boxed short or decimal is
            // not an int or a double and goes out as text. A bool is sent as the number 1 or 0,
            // and null ends up as "".
            ps[i] = v switch
            {
                int x => P.I(n, x),
                long x => P.L(n, x),
                float x => P.R(n, x),
                double x => P.D(n, x),
                bool x => P.I(n, x ? 1 : 0),
                _ => P.S(n, Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""),
            };
        }
        LogEventCore(name, ps);
    }

    public void AnalyticsLogEvent(string eventName, string p1, string v1) => LogEventCore(eventName, P.S(p1, v1));

    public void AnalyticsLogEvent(string eventName, string p1, int v1) => LogEventCore(eventName, P.I(p1, v1));

    /// <summary>
    /// An argument that is neither string nor int but converts to float lands here; a long does,
    /// and above 16777216 it can lose its last digits.
    /// </summary>
    public void AnalyticsLogEvent(string eventName, string p1, float v1) => LogEventCore(eventName, P.R(p1, v1));

    /// <summary>
    /// Also takes a mixed call such as ("e", "a", 1, "b", 0.5f): no overload pairs int with float,
    /// so the 1 is widened and sent as a real.
    /// </summary>
    public void AnalyticsLogEvent(string eventName, string p1, float v1, string p2, float v2) => LogEventCore(eventName, P.R(p1, v1), P.R(p2, v2));

    public void AnalyticsLogEvent(string eventName, string p1, string v1, string p2, float v2) => LogEventCore(eventName, P.S(p1, v1), P.R(p2, v2));

    public void AnalyticsLogEvent(string eventName, string p1, int v1, string p2, int v2) => LogEventCore(eventName, P.I(p1, v1), P.I(p2, v2));

    public void AnalyticsLogEvent(string eventName, string p1, int v1, string p2, string v2) => LogEventCore(eventName, P.I(p1, v1), P.S(p2, v2));

    public void AnalyticsLogEvent(string eventName, string p1, string v1, string p2, string v2, string p3, int v3) =>
        LogEventCore(eventName, P.S(p1, v1), P.S(p2, v2), P.I(p3, v3));

    public void AnalyticsLogEvent(string eventName, string p1, int v1, string p2, int v2, string p3, int v3) =>
        LogEventCore(eventName, P.I(p1, v1), P.I(p2, v2), P.I(p3, v3));

    public void AnalyticsLogEvent(string eventName, string p1, string v1, string p2, int v2, string p3, int v3) =>
        LogEventCore(eventName, P.S(p1, v1), P.I(p2, v2), P.I(p3, v3));

    /// <summary>
    /// Differs from the next overload only in the type of v4, so writing 2f or 2 at the call
    /// decides whether a double or a 64-bit integer is sent.
    /// </summary>
    public void AnalyticsLogEvent(string eventName, string p1, string v1, string p2, int v2, string p3, int v3, string p4, float v4) =>
        LogEventCore(eventName, P.S(p1, v1), P.I(p2, v2), P.I(p3, v3), P.R(p4, v4));

    public void AnalyticsLogEvent(string eventName, string p1, string v1, string p2, int v2, string p3, int v3, string p4, int v4) =>
        LogEventCore(eventName, P.S(p1, v1), P.I(p2, v2), P.I(p3, v3), P.I(p4, v4));

    public void AnalyticsLogEvent(string eventName, string p1, int v1, string p2, int v2, string p3, int v3, string p4, int v4) =>
        LogEventCore(eventName, P.I(p1, v1), P.I(p2, v2), P.I(p3, v3), P.I(p4, v4));

    public void AnalyticsLogEvent(string eventName, string p1, int v1, string p2, int v2, string p3, int v3, string p4, int v4, string p5, float v5) =>
        LogEventCore(eventName, P.I(p1, v1), P.I(p2, v2), P.I(p3, v3), P.I(p4, v4), P.R(p5, v5));

    /// <summary>
    /// An int fifth value prefers this overload to the float one, because an exact type match beats
    /// a conversion.
    /// </summary>
    public void AnalyticsLogEvent(string eventName, string p1, int v1, string p2, int v2, string p3, int v3, string p4, int v4, string p5, int v5) =>
        LogEventCore(eventName, P.I(p1, v1), P.I(p2, v2), P.I(p3, v3), P.I(p4, v4), P.I(p5, v5));

    /// <summary>Sets the current analytics screen and sends a screen view when the pair is new.</summary>
    public void AnalyticsSetScreen(string sScreenName, bool force)
    {
        // Compares the name alone, so the same screen in another scene is passed on only with
        // force.
        if (sScreenName == sAnalyticsScreen && !force)
        {
            return;
        }
        string scene = SceneManager.GetActiveScene().Name;
        Debug.Log("Firebase: Set Active screen name " + sScreenName + " / " + scene);
        // Set before the call below, which may still drop the view: force skips the check above
        // but not the pair check in SetCurrentScreen.
        sAnalyticsScreen = sScreenName;
        SetCurrentScreen(sScreenName, scene);
    }

    /// <summary>
    /// Calling this directly reports a view without changing the name that GetAnalyticsScreen
    /// returns.
    /// </summary>
    public void SetCurrentScreen(string screenName, string screenClass)
    {
        // Both parts must match to count as a repeat; ("menu", "A") followed by ("menu", "B") is
        // sent.
        if (screenName == lastScreenName && screenClass == lastScreenClass)
        {
            return;
        }
        // Remembered even with no client, so ResendCurrentScreenView has the latest pair to send
        // later.
        lastScreenName = screenName;
        lastScreenClass = screenClass;
        client?.Analytics.LogScreenView(screenName, screenClass);
    }

    /// <summary>The last screen view again, unconditionally (focus regained, an ad closed).</summary>
    public void ResendCurrentScreenView() => client?.Analytics.LogScreenView(lastScreenName, lastScreenClass);

    public string GetAnalyticsScreen() => sAnalyticsScreen;

    string IAnalyticsScreens.CurrentScreen => sAnalyticsScreen;
}
