using Platform.UI;

namespace Game.Flow;

/// <summary>One counter or centre display of the results, driving one or two rolling texts.</summary>
public class ResultObject : Behaviour
{
    public Text? text;
    public Image? icon;
    public int current;
    public int target;
    public int total;
    public bool isOxygen;
    public Text? oxygenTxtBlue;
    public Text? oxygenTxtWhite;
    public GameObject? glimmetColor;

    public void SetAmount(int amount, bool bInstant, UISprite? sprite = null)
    {
        current = amount;
        target = amount;
        if (sprite != null && icon != null)
        {
            Debug.Log("sprite set");
            icon.Sprite = sprite;
        }
        if (bInstant)
        {
            if (isOxygen)
            {
                string suffix = " / " + (SaveSystem.Instance?.progressData?.maxOxygen ?? 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Roller(oxygenTxtBlue)?.InstantRefreshText(amount, suffix, "");
                Roller(oxygenTxtWhite)?.InstantRefreshText(amount, suffix, "");
            }
            else
            {
                Roller(text)?.InstantRefreshText(amount, "", "");
            }
            return;
        }
        foreach (Text? t in isOxygen ? new[] { oxygenTxtBlue, oxygenTxtWhite } : new[] { text })
        {
            Roller(t)?.RollToTarget(amount, 0.5f);
        }
    }

    /// <summary>The number the counter shows, or is rolling to.</summary>
    public int ShownAmount => Roller(isOxygen ? oxygenTxtBlue ?? oxygenTxtWhite : text) is { } r ? r.targetCount : target;

    public void AddEarned(int amount)
    {
        target += amount;
        current = target;
        SetText(current.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Animation event: the display appears empty.</summary>
    public void ShowResultObject()
    {
        GetComponent<Animator>()?.SetBool("scale", true);
        current = 0;
        total = 0;
        SetText("");
    }

    /// <summary>Animation event: the "add" animation counts up to a total.</summary>
    public void ShowTotal(int t)
    {
        GetComponent<Animator>()?.SetTrigger("add");
        total = t;
    }

    /// <summary>Animation event: the text shows the total.</summary>
    public void UpdateText() => SetText(total.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Animation event: a new icon, and the count starts empty.</summary>
    public void SetIcon(UISprite sprite)
    {
        if (icon != null)
        {
            icon.Sprite = sprite;
        }
        current = 0;
        target = 0;
        SetText("");
    }

    private void SetText(string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }

    private static CountRoller? Roller(Text? t) => t?.GetComponent<CountRoller>();
}
