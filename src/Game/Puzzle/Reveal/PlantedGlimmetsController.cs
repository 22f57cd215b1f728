/*
 * Plays the entrance animation of the glimmets a level starts with. PlantGlimmets collects them,
 * sorts them by height and gives each a row number, and Update then triggers one row per delay
 * until bIntroCompleted is set. The lists glimmets and glimmetsDelay run in parallel, so an index
 * must mean the same glimmet in both. In trench mode the intro counts as completed from the
 * outset, and on an editor board Update plays nothing.
 */
namespace Game.Puzzle;

/// <summary>
/// Reveals a new level's planted glimmets row by row from the bottom up; the board accepts no drop
/// until the reveal has finished. Sits on the object that holds the planted glimmets.
/// </summary>
public class PlantedGlimmetsController : Singleton<PlantedGlimmetsController>
{
    public List<GameObject> glimmets = new();
    /// <summary>
    /// The row of the glimmet at the same index, counted from 0 at the bottom. It is a number of
    /// steps, not a time.
    /// </summary>
    public List<int> glimmetsDelay = new();
    public int counter;
    /// <summary>
    /// Starts below zero, which adds 0.1 seconds before the first row on top of startDelay.
    /// </summary>
    public float timer = -0.1f;
    public bool bCount;
    public float delay = 0.01f;
    /// <summary>
    /// The highest row number, so one less than the number of rows.
    /// </summary>
    public int maxCount;
    public float startDelay = 0.1f;
    public float startTimer;
    public bool bStartDelay = true;
    public bool bIntroCompleted;

    private static bool TrenchMode => game_controller.Instance?.bl_trench_mode ?? false;

    private static bool EditorBoard => game_controller.Instance?.levelEditorMode ?? false;

    private bool _prepared;

    protected override void Start()
    {
        // A reveal prepared before this start (the board built in the same frame) keeps its state.
        if (!_prepared)
        {
            bIntroCompleted = TrenchMode;
        }
    }

    /// <summary>Prepares and arms a reveal of the glimmets now on the board.</summary>
    public void PlantGlimmets()
    {
        _prepared = true;
        glimmets.Clear();
        glimmetsDelay.Clear();
        counter = 0;
        timer = -0.1f;
        startDelay = 0.1f;
        startTimer = 0f;
        bStartDelay = true;
        bIntroCompleted = TrenchMode;
        if (EditorBoard)
        {
            return;
        }
        foreach (Transform child in Transform.Children)
        {
            // Inactive children and those about to be destroyed are left out, so they neither get
            // a row nor shorten the delay.
            if (child.GameObject.ActiveSelf && !child.GameObject.IsDestroyPending)
            {
                glimmet_script.SetBool(child.GameObject.GetComponent<Animator>(), "isPlanted", true);
                glimmets.Add(child.GameObject);
            }
        }
        // An empty board has nothing to reveal: the reveal is over at once and the dropper is free.
        if (glimmets.Count == 0)
        {
            bStartDelay = false;
            bCount = false;
            bIntroCompleted = true;
            return;
        }
        // The step depends on the number of glimmets, not rows. With 40 glimmets in 8 rows it is
        // 0.025 seconds, so the rows take about 0.2 seconds. As there are never more rows than
        // glimmets, the steps add up to about a second at most.
        delay = 1f / glimmets.Count;
        for (int pass = 0; pass < glimmets.Count - 1; pass++)
        {
            for (int i = 0; i < glimmets.Count - 1; i++)
            {
                // Sorts by rising height, which the row numbering below depends on. Equal heights
                // are not swapped and keep their child order.
                if (glimmets[i].Transform.LocalPosition.Y > glimmets[i + 1].Transform.LocalPosition.Y)
                {
                    (glimmets[i], glimmets[i + 1]) = (glimmets[i + 1], glimmets[i]);
                }
            }
        }
        int row = 0;
        glimmetsDelay.Add(0);
        for (int i = 1; i < glimmets.Count; i++)
        {
            // Rounding to one decimal keeps small offsets from splitting a row. Heights of 0.98,
            // 1.02 and 2.0 become 1.0, 1.0 and 2.0, which gives rows 0, 0 and 1.
            double prev = Math.Round((double)glimmets[i - 1].Transform.LocalPosition.Y, 1, MidpointRounding.ToEven);
            double cur = Math.Round((double)glimmets[i].Transform.LocalPosition.Y, 1, MidpointRounding.ToEven);
            if (cur > prev)
            {
                row++;
            }
            glimmetsDelay.Add(row);
        }
        maxCount = row;
        counter = 0;
    }

    protected override void Update()
    {
        if (EditorBoard || bIntroCompleted || TrenchMode)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (bStartDelay)
        {
            if (startDelay > startTimer)
            {
                startTimer += dt;
            }
            else
            {
                bCount = true;
                bStartDelay = false;
            }
        }
        if (!bCount)
        {
            return;
        }
        if (timer < delay)
        {
            timer += dt;
            return;
        }
        Random rng = game_controller.Instance?.Rng ?? Random.Shared;
        // A long frame may owe several rows. With a delay of 0.025 and the timer at 0.11, four
        // rows play and 0.01 is carried over. Testing bCount ends the loop after the last row even
        // if time is left.
        while (delay <= timer && bCount)
        {
            timer -= delay;
            for (int i = 0; i < glimmets.Count; i++)
            {
                // Drawn before the row test, so each row uses one number per glimmet in the list.
                // Moving it inside the test would change what the board's Rng gives afterwards.
                int a = rng.Next(0, 2);
                GameObject g = glimmets[i];
                if (glimmetsDelay[i] == counter && g != null)
                {
                    glimmet_script.SetTrigger(g.GetComponent<Animator>(), a == 1 ? "fadeInGlow" : "fadeIn");
                    glimmet_script? gs = g.GetComponent<glimmet_script>();
                    if (gs != null && gs.hasColorLock)
                    {
                        // A colour lock has its own animator, which starts together with its
                        // glimmet's row.
                        glimmet_script.SetTrigger(gs.colorLockObj?.GetComponent<Animator>(), "start");
                    }
                }
            }
            counter += 1;
            if (counter > maxCount)
            {
                bCount = false;
                bIntroCompleted = true;
            }
        }
    }
}
