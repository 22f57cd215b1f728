/*
 * Fills a physics scene with coloured circles and reacts to input. Start launches the Drop
 * coroutine, which makes the circles in batches of 20, while Update separately handles picture
 * capture and presses. A press pushes up whatever bodies are near it.
 */
using System.Collections;

namespace Game.Tools;

/// <summary>Drops the circles a few at a time, and lifts those near a press.</summary>
internal sealed class Pour : Behaviour
{
    public int Count = 100;

    private static readonly Color[] Colors =
    {
        new(0.95f, 0.45f, 0.4f), new(0.98f, 0.8f, 0.35f), new(0.45f, 0.85f, 0.6f),
        new(0.4f, 0.7f, 0.98f), new(0.8f, 0.5f, 0.95f), new(0.98f, 0.6f, 0.8f),
    };

    protected override void Start() => StartCoroutine(Drop());

    private IEnumerator Drop()
    {
        // The fixed seed repeats the same sizes and offsets on each run.
        var random = new Random(7);
        var material = new PhysicsMaterial2D("circle", 0.3f, 0.2f);
        for (int i = 0; i < Count; i++)
        {
            float radius = 0.22f + (float)random.NextDouble() * 0.14f;
            var go = new GameObject("Circle " + i);
            // Five columns by four rows per batch: i = 7 is column 2, row 1, so x is 0 to 0.1 and
            // y is 5.95.
            go.Transform.Position = new Vector3(-1.5f + (i % 5) * 0.75f + (float)random.NextDouble() * 0.1f, 5.2f + (i % 20 / 5) * 0.75f, 0f);
            var body = go.AddComponent<Rigidbody2D>();
            body.SharedMaterial = material;
            go.AddComponent<CircleCollider2D>().Radius = radius;
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = ShapeSprites.Circle();
            sr.Size = new Vector2(radius * 2f);
            sr.Color = Colors[i % Colors.Length];
            sr.SortingOrder = 1;
            if (i % 10 == 0)
            {
                var trail = go.AddComponent<TrailRenderer>();
                trail.Time = 0.6f;
                trail.StartWidth = radius * 1.6f;
                // The factor lifts bright channels above 1, as 0.95 becomes 1.52.
                trail.StartColor = new Color(sr.Color.R * 1.6f, sr.Color.G * 1.6f, sr.Color.B * 1.6f, 0.6f);
                trail.EndColor = sr.Color.WithAlpha(0f);
            }
            // The next batch reuses the same places, so the pause lets this one fall clear first.
            if (i % 20 == 19)
            {
                yield return new WaitForSeconds(0.25f);
            }
        }
    }

    protected override void Update()
    {
        if (Camera.Main is not { } cam)
        {
            return;
        }
        // The "capture" option takes one picture, at frame 100, to the path it names; the P key
        // uses the default path.
        bool asked = ProgramOptions.Current.Extra.TryGetValue("capture", out string? file) && Time.FrameCount == 100;
        if (Input.GetKeyDown(KeyCode.P) || asked)
        {
            string target = asked ? file! : Path.Combine(Application.PersistentDataPath, "physics_demo.png");
            if (CameraSnapshots.CaptureToFile(cam, 360, 640, target))
            {
                Debug.Log("physics_demo: captured " + target);
            }
        }
        if (!Input.GetMouseButtonDown(0))
        {
            return;
        }
        Vector3 p = cam.ScreenToWorldPoint(Input.MousePosition);
        var at = new Vector2(p.X, p.Y);
        foreach (Collider2D c in Physics2D.OverlapCircleAll(at, 1.5f))
        {
            if (c.AttachedRigidbody is { } rb)
            {
                Vector2 away = rb.Position - at;
                // Sideways push grows with distance while the lift is constant: a body 0.5 to the
                // right gets (1, 6).
                rb.AddForce(new Vector2(away.X * 2f, 6f), ForceMode2D.Impulse);
            }
        }
    }
}
