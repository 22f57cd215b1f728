/*
 * Moves one icon along a curve and applies the outcome of its landing to the save, the menus or
 * the level. Start builds a FlightPath from the type, Update waits out delayTime and steps the
 * path, Place writes the result to the transform, and Arrive runs when Step reports the end. The
 * icon then shrinks, waits and destroys itself, except a powerup, which goes on the next frame.
 * The fields that shape the path must be set before Start, since later changes to them do not
 * reach it.
 */
using Game.World;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// A small flying icon that carries a resource along a quadratic curve to its target and, when it
/// arrives, does what the move is for: start the level, count a result, credit bought oxygen.
/// </summary>
public class FlyingOxygen : Behaviour
{
    /// <summary>
    /// The numbers matter as well as the names: FlightPath.Step tests for 2 to 7 to find the
    /// flights that speed up and set a scale, so a new or moved value must stay out of that range
    /// unless it should fly that way.
    /// </summary>
    public enum Type
    {
        OXYGEN = 0,
        STAR = 1,
        OXYGEN_PLAY = 2,
        RESULTS_OXYGEN = 3,
        POWERUP = 4,
        OXYGEN_BUY = 5,
        RESULTS_OXYGEN_BUY = 6,
        RESULTS_OXYGEN_PLAY = 7,
        COIN_TURN = 8,
        RESULTS_RESOURCE = 9,
    }

    public enum ResultType
    {
        OXYGEN = 0,
        COIN = 1,
        SHELL = 2,
        STAR = 3,
        WOOD = 4,
        STONE = 5,
        CRYSTAL = 6,
    }

    public Type type;
    public ResultType resultType;
    public GameObject? endObj;
    public Template? endEffect;
    public Vector2 endPoint;
    public bool bGoal;
    public float destroyTimer;
    public float maxSpeed = 10f;
    public float delayTime;
    /// <summary>
    /// Vertical offset of the curve's control point from the middle between start and end. The
    /// curve itself bows by half of it: 100 lifts the halfway point by 50. Type OXYGEN ignores it
    /// and draws a random control point.
    /// </summary>
    public float cPoint;
    public int oxygenAmount;

    /// <summary>The results that spawned a results flight.</summary>
    public ResultsController? results;

    /// <summary>Draws of the random offsets: the game's shared generator (a test may give its own).</summary>
    public Random random = SharedRandom.Current;

    /// <summary>
    /// A mutable struct, so Step has to be called on this field itself; stepping a local copy would
    /// leave Count and Point here unchanged and the icon would stand still.
    /// </summary>
    public FlightPath path;

    private RectTransform? _rect;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        Vector2 here = _rect != null ? _rect.AnchoredPosition : new Vector2(Transform.Position.X, Transform.Position.Y);
        switch (type)
        {
            case Type.OXYGEN:
                Vector2 target = endObj != null ? new Vector2(endObj.Transform.Position.X, endObj.Transform.Position.Y) : endPoint;
                path = FlightPath.Oxygen(here, target, maxSpeed, random);
                break;
            case Type.STAR:
                Vector2 star = endObj?.GetComponent<RectTransform>()?.AnchoredPosition ?? endPoint;
                path = FlightPath.Star(here, star + new Vector2(685f, 0f), cPoint, Transform.LocalScale.X);
                break;
            case Type.COIN_TURN:
            case Type.RESULTS_RESOURCE:
                path = new FlightPath { Type = type, Start = here, End = here, Control = here };
                break;
            default:
                path = FlightPath.Local(type, here, endPoint, cPoint, maxSpeed);
                break;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (delayTime > 0f)
        {
            delayTime -= dt;
            return;
        }
        if (!bGoal)
        {
            bool arrived = path.Step(dt);
            Place();
            if (arrived)
            {
                // Set before Arrive so that later frames take the branch below, and the credits,
                // sounds and level load there run once.
                bGoal = true;
                Arrive();
            }
            return;
        }
        if (type == Type.POWERUP)
        {
            Destroy(GameObject);
            return;
        }
        if (Transform.LocalScale.X >= 0.01f)
        {
            // Shrinks by a share of the current size: at 60 frames a second the factor is about
            // 0.83, so scale 1 falls below 0.01 after some 26 frames. The floor of 0 keeps a frame
            // longer than 0.1 seconds from turning the scale negative.
            Transform.LocalScale *= MathF.Max(0f, 1f - 10f * dt);
        }
        else
        {
            destroyTimer += dt;
            if (destroyTimer >= 3f)
            {
                Destroy(GameObject);
            }
        }
    }

    private void Place()
    {
        if (type is Type.COIN_TURN or Type.RESULTS_RESOURCE)
        {
            return;
        }
        if (type == Type.OXYGEN)
        {
            // This type moves in world space and keeps its depth; the flights below write the
            // anchored position and need a RectTransform to move.
            Transform.Position = new Vector3(path.Point, Transform.Position.Z);
            return;
        }
        if (_rect != null)
        {
            _rect.AnchoredPosition = path.Point;
        }
        if (path.Scale is { } s)
        {
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private void SpawnEndEffect()
    {
        if (endEffect == null || Transform.Parent == null)
        {
            return;
        }
        GameObject fx = Instantiate(endEffect, Transform.Parent);
        if (fx.GetComponent<RectTransform>() is { } r)
        {
            r.AnchoredPosition = path.Point;
        }
    }

    /// <summary>What the flight is for, once, on arrival.</summary>
    private void Arrive()
    {
        SaveSystem? store = SaveSystem.Instance;
        switch (type)
        {
            case Type.STAR:
                AudioSystem.PlayUiSound(AudioSystem.UISound.TASK_STAR_HIT);
                endObj?.GetComponent<Animator>()?.SetTrigger("scale");
                break;
            case Type.OXYGEN_PLAY:
                SceneController.Instance?.preparationPopup?.ClosePreparation(true);
                SceneController.Instance?.SwitchGame();
                Neighbours.SettingsButton.Current.SetSwitch(false);
                main_menu_script.Instance?.HideAll();
                endObj?.GetComponent<Animator>()?.SetTrigger("onOxygen");
                SpawnEndEffect();
                AudioSystem.PlayUiSound(AudioSystem.UISound.OXYGEN_IMPACT);
                break;
            case Type.RESULTS_OXYGEN:
                SpawnEndEffect();
                results?.AddToTotal(endObj);
                results?.PulseCounter(resultType);
                break;
            case Type.OXYGEN_BUY:
                store?.AddOxygenToSave(oxygenAmount);
                store?.SaveMeta(false);
                SpawnEndEffect();
                main_menu_script.Instance?.ShowDefault();
                main_menu_script.Instance?.HideOxygenPopup();
                break;
            case Type.RESULTS_OXYGEN_BUY:
                // The oxygen is credited before the preparation popup opens, so a popup that reads
                // the balance on opening finds the new amount.
                store?.AddOxygenToSave(oxygenAmount);
                SpawnEndEffect();
                results?.HideOxygenPopup();
                results?.preparationPopup?.OpenPreparation(SceneController.Instance is { vurezaMode: true } ? Preparation.GameType.VUREZA_FAIL : Preparation.GameType.STORY_FAIL);
                store?.SaveMeta(false);
                results?.BoughtOxygenLanded();
                break;
            case Type.RESULTS_OXYGEN_PLAY:
                AudioSystem.PlayUiSound(AudioSystem.UISound.OXYGEN_IMPACT);
                SpawnEndEffect();
                results?.preparationPopup?.ClosePreparation(false);
                WorldCloud.SetScreen(SceneController.Instance is { vurezaMode: true } ? "gameplay_vureza" : "gameplay_core");
                if (store != null)
                {
                    store.sessionFlagGalleryReward = false;
                    store.sessionIDGalleryReward = "unknown";
                }
                SaveSystem.ProgressData? p = store?.progressData;
                game_controller.Instance?.LoadLevelByIndex(Math.Max(1, p?.puzzleChapter ?? 1), p?.chapterLevel ?? 0);
                results?.CloseResults();
                break;
        }
    }
}

/// <summary>The curve of a flight and its laws of speed and scale, stepped by frame time.</summary>
public struct FlightPath
{
    public FlyingOxygen.Type Type;
    public Vector2 Start, Control, End;
    /// <summary>
    /// Progress along the curve, 0 at the start and 1 at the end. The last step may carry it past
    /// 1; only the value used for Point is clamped.
    /// </summary>
    public float Count;
    public float Speed;
    public float MaxSpeed;
    public Vector2 Point;

    /// <summary>The scale the last step set (stars, and the flights of the results and the play button); null when the step sets none.</summary>
    public float? Scale;

    public static FlightPath Oxygen(Vector2 start, Vector2 target, float maxSpeed, Random random)
    {
        Vector2 end = target + new Vector2(Range(random, -0.4f, 0.4f), Range(random, -0.4f, 0.4f));
        Vector2 control = (start + end) * 0.5f + new Vector2(Range(random, -1f, 1f), Range(random, -5f, 5f));
        // Count grows by a tenth of Speed per second, so the limits of 8 and 9 make a flight last
        // about 1.25 to 1.11 seconds at any distance. With maxSpeed 10, a distance of 0.85 gives
        // 8.5 and a distance of 5 gives 9.
        float speed = Math.Clamp(Vector2.Distance(start, end) * maxSpeed, 8f, 9f);
        return new FlightPath { Type = FlyingOxygen.Type.OXYGEN, Start = start, End = end, Control = control, Speed = speed, MaxSpeed = maxSpeed, Point = start };
    }

    /// <summary>A star starts at the size it was made at (<paramref name="scale"/>), swells in the middle of its flight and settles back.</summary>
    public static FlightPath Star(Vector2 start, Vector2 end, float cPoint, float scale = 1f)
        => new() { Type = FlyingOxygen.Type.STAR, Start = start, End = end, Control = (start + end) * 0.5f + new Vector2(0f, cPoint), Speed = 15f, Point = start, Scale = scale };

    /// <summary>
    /// Starts at half of maxSpeed, and Step raises the speed as Count grows. With maxSpeed 10 it
    /// runs from 5 to 10 and the flight takes about 1.4 seconds; with maxSpeed 0 it would never
    /// arrive.
    /// </summary>
    public static FlightPath Local(FlyingOxygen.Type type, Vector2 start, Vector2 end, float cPoint, float maxSpeed)
        => new() { Type = type, Start = start, End = end, Control = (start + end) * 0.5f + new Vector2(0f, cPoint), Speed = maxSpeed * 0.5f, MaxSpeed = maxSpeed, Point = start };

    private static float Range(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    /// <summary>Moves on by one frame; true in the one step that reaches the end.</summary>
    public bool Step(float dt)
    {
        if (Count >= 1f)
        {
            return false;
        }
        if (Type is FlyingOxygen.Type.COIN_TURN or FlyingOxygen.Type.RESULTS_RESOURCE)
        {
            // These have no motion of their own: they stand where they were made until the spawner acts.
            return false;
        }
        Count += Speed * dt * 0.1f;
        float t = Math.Clamp(Count, 0f, 1f);
        Point = Vector2.Lerp(Vector2.Lerp(Start, Control, t), Vector2.Lerp(Control, End, t), t);
        if ((int)Type is >= 2 and <= 7)
        {
            Speed = MaxSpeed * 0.5f + MaxSpeed * Count * 0.5f;
            // Peaks in the middle: 1.125 near Count 0, 1.5 at 0.5 and 1.125 again at 1. It
            // replaces the scale the object was made with.
            Scale = (1f - MathF.Abs(Count - 0.5f) * 0.5f) * 1.5f;
        }
        else if (Type == FlyingOxygen.Type.STAR && Scale is { } s)
        {
            // At Speed 15 this stretch of Count lasts about 0.27 seconds, so a star of scale 1
            // grows to about 1.3. The branch below then brings it back to about 1 and stops there.
            if (s >= 0.01f && Count > 0.2f && Count < 0.6f)
            {
                Scale = s * (1f + dt);
            }
            else if (Count >= 0.6f && s > 1f)
            {
                Scale = s * (1f - dt);
            }
        }
        return Count >= 1f;
    }
}
