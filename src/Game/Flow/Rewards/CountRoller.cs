using Platform.UI;

namespace Game.Flow;

/// <summary>A number text that rolls from the value shown to a new one, with a prefix, a suffix and an optional fill bar.</summary>
public class CountRoller : Behaviour
{
    public Text? text;
    public string textSuffix = "";
    public string textPrefix = "";
    public Image? linkedBar;
    public int barMax;
    public int displayedCount;
    public int targetCount;
    public float timeToReachTarget = 0.5f;
    public float fTarget;
    public float fStart;
    public float t;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
    }

    protected override void Update()
    {
        if (displayedCount == targetCount)
        {
            return;
        }
        t = timeToReachTarget > 0f ? t + Time.DeltaTime / timeToReachTarget : 1f;
        float value = fStart + (fTarget - fStart) * Mathf.Clamp01(t);
        displayedCount = (int)MathF.Round(value, MidpointRounding.ToEven);
        ShowText();
        RefreshBar();
    }

    /// <summary>Rolls from the value shown to <paramref name="count"/> over <paramref name="time"/> seconds.</summary>
    public void RollToTarget(int count, float time)
    {
        timeToReachTarget = time;
        fTarget = count;
        targetCount = count;
        fStart = displayedCount;
        t = 0f;
    }

    /// <summary>Shows prefix + count + suffix at once and keeps the two texts.</summary>
    public void InstantRefreshText(int count, string strSuffix, string strPrefix)
    {
        textSuffix = strSuffix ?? "";
        textPrefix = strPrefix ?? "";
        displayedCount = count;
        targetCount = count;
        fTarget = count;
        ShowText();
        RefreshBar();
    }

    public void SetSuffix(string suffix) => textSuffix = suffix ?? "";

    public void SetPrefix(string prefix) => textPrefix = prefix ?? "";

    private void ShowText()
    {
        if (text != null)
        {
            text.Value = textPrefix + displayedCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + textSuffix;
        }
    }

    private void RefreshBar()
    {
        if (linkedBar != null)
        {
            linkedBar.FillAmount = barMax > 0 ? Mathf.Clamp01((float)displayedCount / barMax) : 1f;
        }
    }
}
