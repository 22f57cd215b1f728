using Game.Art;
using Game.World;
using Platform.UI;

namespace Game.Scenes.Meta.Notifications;

/// <summary>
/// The notification banner: a framed strip under the oxygen panel, shown by the hub's "noti_on",
/// with its text and, for gallery news, a tap target over the whole strip and an arrow at its end.
/// </summary>
public static class BannerBuilder
{
    private static readonly Color Panel = new(0.04f, 0.16f, 0.26f, 0.9f);

    public static NotificationSystem Build(main_menu_script hub)
    {
        NotificationSystem system = new GameObject("NotificationSystem").AddComponent<NotificationSystem>();
        NotificationShowcase.AddIfAsked(system.GameObject);
        if (hub.metaCanvas == null || hub.metaAnimator?.Controller is not { } controller)
        {
            return system;
        }
        controller.AddParameter("noti_on", AnimatorControllerParameterType.Bool);
        Transform parent = hub.metaCanvas.Transform.Find("SafeArea") ?? hub.metaCanvas.Transform;

        Image strip = GameArt.Frame(UIFactory.CreatePanel("NotificationBanner", parent, Panel, new Vector2(1160f, 104f), 30), "panel");
        strip.RectTransform.AnchorMin = new Vector2(0.5f, 1f);
        strip.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        strip.RectTransform.Pivot = new Vector2(0.5f, 1f);
        strip.RectTransform.AnchoredPosition = new Vector2(0f, -168f);
        strip.RaycastTarget = false;
        CanvasGroup group = strip.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;

        Text text = UIFactory.CreateText("Text", strip.Transform, "", 40f, Color.White, TextAnchor.MiddleCenter, new Vector2(1000f, 90f));
        text.RectTransform.AnchoredPosition = new Vector2(-30f, 0f);
        text.FontStyle = FontStyle.Bold;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 24f;
        text.ResizeTextMaxSize = 40f;
        text.RaycastTarget = false;
        system.notificationText = text;

        // the whole strip takes the tap; the arrow tells the player it leads somewhere
        RectTransform target = UIFactory.CreateObject("NotificationButton", strip.Transform);
        target.Stretch();
        // the strip's own frame, clear, so the tap target is the strip's shape
        Image hit = GameArt.Frame(target.GameObject.AddComponent<Image>(), "panel");
        hit.Color = new Color(1f, 1f, 1f, 0f);
        Button button = target.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        HubArt.Icon(target.Transform, "Arrow", "play", 64f, new Vector2(530f, 0f));
        target.GameObject.SetActive(false);
        system.notificationButton = button;

        hub.metaCanvas.GetComponent<HubViewPresenter>()?.groups.Add(("noti_on", hub.metaAnimator, group));
        return system;
    }
}
