using Platform.UI;

namespace Game.Scenes.Title;

/// <summary>
/// Keeps the settings panel as tall as what it shows: the wide rows that are shown stand one under
/// the other without a hole for a hidden one (delete before sign-in, leave level outside a level),
/// and the panel loses a hidden row's height, staying centred with its content.
/// </summary>
public sealed class SettingsRowFit : Behaviour
{
    public RectTransform? panel;

    /// <summary>The wide rows from the top, each with its place when every row shows.</summary>
    public RectTransform?[] rows = Array.Empty<RectTransform?>();

    /// <summary>The distance from one row to the next.</summary>
    public float step = 125f;

    /// <summary>Room under the last row, a little more than the tight foot of a full panel.</summary>
    public float foot = 30f;

    private float _fullHeight;
    private readonly Dictionary<RectTransform, float> _placed = new();

    // fitted the moment the panel shows, so its first frame (and a tap on it) finds every row in place
    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (panel == null || rows.Length == 0)
        {
            return;
        }
        if (_placed.Count == 0)
        {
            _fullHeight = panel.SizeDelta.Y;
            foreach (Transform t in panel.Transform.Children)
            {
                if (t.GameObject.GetComponent<RectTransform>() is { } r)
                {
                    _placed[r] = r.AnchoredPosition.Y;
                }
            }
        }
        float firstRow = rows[0] is { } top && _placed.TryGetValue(top, out float y0) ? y0 : 0f;
        int shown = rows.Count(r => r != null && r.GameObject.ActiveSelf);
        float lost = ((rows.Length - shown) * step) - foot;
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, _fullHeight - lost);
        // the top edge comes down by half of what the panel loses: everything moves with it
        foreach ((RectTransform r, float y) in _placed)
        {
            if (!rows.Contains(r))
            {
                r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y - (lost / 2f));
            }
        }
        int i = 0;
        foreach (RectTransform? r in rows)
        {
            if (r != null && r.GameObject.ActiveSelf)
            {
                r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, firstRow - (i * step) - (lost / 2f));
                i++;
            }
        }
    }
}
