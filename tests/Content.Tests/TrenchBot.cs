using Game.Puzzle;
using Platform.Physics2D;

namespace Content.Tests;

/// <summary>
/// The bot down the trench. The view sinks only while nothing sits high, and every segment starts
/// a fresh budget, so drops are spent where they clear the most: on the largest group of the
/// dropped colour, an extra-turn rune in it first (each pays ten drops), the highest glimmets
/// next. A drop that meets nothing goes low, where it does not hold the view up. It swaps when the
/// second colour does better, and waits while the view sinks, a match runs or new filler takes
/// its colours (a drop then would only recolour what it touches).
/// </summary>
internal sealed class TrenchBot
{
    private const float Touch = 1.05f;
    private const float Linked = 1.1f;

    private readonly HeadlessHost _host;
    private readonly List<string> _segments = new();

    public TrenchBot(HeadlessHost host) => _host = host;

    public int Drops { get; private set; }

    /// <summary>Per segment passed: its level, the drops spent there and the drops left when the next one loaded.</summary>
    public string Log => string.Join("; ", _segments);

    private static readonly bool Trace = Environment.GetEnvironmentVariable("GLIMMET_TRENCH_TRACE") == "1";

    private static game_controller Board => game_controller.Instance!;

    /// <summary>Plays until that many segments are loaded; empty when it got there, else why not.</summary>
    public string Descend(int segments, int maxDropsPerSegment = 120)
    {
        int depth = Board.bl_depth, dropsAtDepth = 0, leftBefore = Board.glimmets_left;
        string level = Board.levelName;
        while (Board.bl_depth < segments)
        {
            if (Board.bl_depth != depth)
            {
                _segments.Add($"{depth} {level}: {Drops - dropsAtDepth} drops, {leftBefore} left");
                depth = Board.bl_depth;
                level = Board.levelName;
                dropsAtDepth = Drops;
            }
            if (Board.level_failed || Board.level_clear)
            {
                float limit = Board.TrenchViewBottom() + 5.5f;
                string high = string.Join(",", Board.BoardGlimmets().Where(g => g.Transform.Position.Y > limit).Select(g => $"{g.id}@{g.Transform.Position.X:F1},{g.Transform.Position.Y - Board.bl_y_shift:F1}"));
                string near = string.Join(" ", Board.BoardGlimmets().Where(g => g.Transform.Position.Y > limit - 2.5f).OrderByDescending(g => g.Transform.Position.Y).Select(g => $"{g.id}@{g.Transform.Position.X:F1},{g.Transform.Position.Y - Board.TrenchViewBottom():F1}"));
                return $"run ended at segment {Board.bl_depth} ({Board.levelName}) after {Drops} drops; held up by {high}; {Holders()}; top {near}; {Log}";
            }
            // The dropper may be held while the view sinks or a match runs, never for good.
            // A few glimmets pulled toward each other or rocking on a bumper may never come to rest; a player drops anyway.
            if (!_host.StepUntil(() => (Ready() && Board.glimmet_movement.Count == 0) || Board.level_failed, 60 * 3)
                && !_host.StepUntil(() => Ready() || Board.level_failed, 60 * 40))
            {
                return $"dropper locked at segment {Board.bl_depth} after {Drops} drops (scrolling {Board.bl_scrolling}, lock {Board.glimmet_lock:F2}, freeze {Board.dropper_freeze}, colours {Board.zen_mode_init} tries {Board.zen_mode_init_tries}, moving {Board.glimmet_movement.Count} {string.Join(",", Board.glimmet_movement.Select(m => $"{m.Name}@{m.Transform.Position.X:F1},{m.Transform.Position.Y - Board.TrenchViewBottom():F1}:{m.GetComponent<glimmet_script>()?.Body?.Velocity.Length():F2}{(m.IsDestroyPending ? "x" : "")}{(m.ActiveInHierarchy ? "" : "i")}"))}, request {Board.request_glimmet_drop}, swap {Board.swap})";
            }
            leftBefore = Board.glimmets_left;
            if (Board.level_failed || Board.bl_depth != depth)
            {
                continue;
            }
            if (Board.glimmets_left <= 0)
            {
                // a rune in flight may still bring drops, or the run ends
                _host.Step(30);
                continue;
            }
            List<Landing> landings = Landings();
            (float x, float value) = Best(Board.next_id, landings);
            int other = Board.next_next_id;
            if (other != Board.next_id && Best(other, landings).Value > value + 0.5f)
            {
                Tap(Board.swapperObj!);
                _host.StepUntil(() => !Board.swap && Board.glimmet_lock < 0f, 120);
                (x, _) = Best(Board.next_id, landings);
            }
            if (Trace)
            {
                Console.Error.WriteLine($"d{Board.bl_depth} #{Drops} left {Board.glimmets_left} kind {Board.next_id} x {x:F2} v {Best(Board.next_id, landings).Value:F1} top {Board.BoardGlimmets().Max(g => g.Transform.Position.Y) - Board.TrenchViewBottom():F1} n {Board.BoardGlimmets().Count} high {string.Join(",", Board.BoardGlimmets().Where(g => g.Transform.Position.Y > Board.TrenchViewBottom() + 5.5f).Select(g => $"{g.id}{(g.special_id == 2 ? "*" : "")}@{g.Transform.Position.X:F1},{g.Transform.Position.Y - Board.TrenchViewBottom():F1}{(g.isMatching ? "m" : "")}{(g.remove ? "r" : "")}"))} counts {string.Join(",", Board.glimmet_id_count.Take(7))} true {TrueCounts()}");
            }
            DropAt(x);
            Drops++;
            if (Drops - dropsAtDepth > maxDropsPerSegment)
            {
                return $"stuck at segment {Board.bl_depth} after {Drops} drops; held {Holders()}; {Log}";
            }
        }
        _segments.Add($"{depth} {level}: {Drops - dropsAtDepth} drops");
        return "";
    }

    /// <summary>For a failed run: each glimmet holding the view up, and what it rests on (other glimmets by kind, tiles and walls by name).</summary>
    private static string Holders()
    {
        float limit = Board.TrenchViewBottom() + 5.5f;
        return string.Join(" | ", Board.BoardGlimmets().Where(g => g.Transform.Position.Y > limit).Select(g =>
            $"{g.id}@{g.Transform.Position.X:F1},{g.Transform.Position.Y - Board.TrenchViewBottom():F1} on " + string.Join("+", Physics2D.OverlapCircleAll(Flat(g), 0.75f)
                .Where(c => !c.IsTrigger && c.GameObject.GetComponentInParent<glimmet_script>(true) != g)
                .Select(c => c.GameObject.GetComponentInParent<glimmet_script>(true) is { } o ? $"g{o.id}" : $"{c.GameObject.Name}@{c.Transform.Position.X:F1},{c.Transform.Position.Y - Board.TrenchViewBottom():F1}"))));
    }

    /// <summary>For the trace: the glimmets of each kind on the board that were counted, and those in view not yet counted, to hold against the board's counts.</summary>
    private static string TrueCounts()
    {
        var live = Board.BoardGlimmets().Where(g => !g.remove && !g.isMatching && !g.gavePoint).ToList();
        float b = Board.TrenchViewBottom();
        string t = string.Join(",", Enumerable.Range(0, 7).Select(k => live.Count(g => g.id == k && g.blt_id_added)));
        string un = string.Join(",", live.Where(g => !g.blt_id_added && g.Transform.Position.Y > b).Select(g => $"{g.id}@{g.Transform.Position.Y - b:F1}"));
        return t + " uncounted-in-view " + un;
    }

    private static bool Ready() => !Board.bl_scrolling && !Board.zen_mode_init && Board.glimmet_lock < 0f && !Board.dropper_freeze
        && !Board.request_glimmet_drop && !Board.swap;

    private readonly record struct Landing(float X, Vector2 At);

    /// <summary>Where a glimmet dropped at each dropper x first touches a body, the way the landing guide finds it.</summary>
    private static List<Landing> Landings()
    {
        var list = new List<Landing>();
        float top = Board.bl_scroll_total + 5f;
        for (float x = Board.minX; x <= Board.maxX + 0.001f; x += 0.16f)
        {
            // coarse steps down to the first contact, then back up in fine ones
            for (float y = top; y > top - 14f; y -= 0.24f)
            {
                if (!Blocked(x, y))
                {
                    continue;
                }
                float hit = y;
                for (float up = y + 0.08f; up < y + 0.24f && Blocked(x, up); up += 0.08f)
                {
                    hit = up;
                }
                list.Add(new Landing(x, new Vector2(x, hit)));
                break;
            }
        }
        return list;
    }

    private static bool Blocked(float x, float y)
    {
        foreach (Collider2D c in Physics2D.OverlapCircleAll(new Vector2(x, y), 0.47f))
        {
            if (!c.IsTrigger)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The dropper x worth most for a colour, and what it is worth.</summary>
    private static (float X, float Value) Best(int kind, List<Landing> landings)
    {
        List<glimmet_script> live = Board.BoardGlimmets().Where(g => !g.remove && !g.isMatching && !g.shrink).ToList();
        List<glimmet_script> same = live.Where(g => g.id == kind && !g.hasColorLock && !g.no_matching).ToList();
        float bottom = Board.TrenchViewBottom();
        float limit = bottom + 5.5f;
        float bestX = 0f, best = float.MinValue;
        List<glimmet_script> high = live.Where(g => g.Transform.Position.Y > limit - 0.3f).ToList();
        // What holds the view up, and what it rests on, is worth clearing most.
        // One the dropper will not offer (too few of its colour left) can only come down when what
        // it rests on goes.
        List<glimmet_script> holding = live.Where(h => h.Transform.Position.Y > limit).ToList();
        List<glimmet_script> stranded = holding.Where(h => Board.glimmet_id_count[Math.Clamp(h.id, 0, Board.glimmet_id_count.Length - 1)] <= 3).ToList();
        bool Under(List<glimmet_script> over, glimmet_script g) => over.Any(h => h != g && h.Transform.Position.Y > g.Transform.Position.Y + 0.2f && Vector2.Distance(Flat(h), Flat(g)) < 1.1f);
        HashSet<glimmet_script> under = live.Where(g => Under(stranded, g)).ToHashSet();
        HashSet<glimmet_script> props = live.Where(g => Under(holding, g)).ToHashSet();
        float Weight(glimmet_script g) => 1f + (high.Contains(g) ? 3f : 0f) + (under.Contains(g) ? 4f : 0f) + (props.Contains(g) ? 2f : 0f)
            + 1.5f * high.Count(h => h != g && MathF.Abs(h.Transform.Position.X - g.Transform.Position.X) < 1f && h.Transform.Position.Y > g.Transform.Position.Y && h.Transform.Position.Y - g.Transform.Position.Y < 2.6f);
        foreach (Landing l in landings)
        {
            HashSet<glimmet_script> group = Group(same, l.At);
            float value;
            if (group.Count >= 2)
            {
                int runes = group.Count(g => g.special_id == 2);
                value = group.Sum(Weight) + 12f * runes + 0.2f * (l.At.Y - bottom) / 6f;
            }
            else
            {
                // a pair to finish later, better still when it holds a rune or lies under what holds the view
                value = group.Count == 1 ? 0.3f + (group.First().special_id == 2 ? 1.5f : 0f) + 0.2f * (Weight(group.First()) - 1f) : 0f;
                // what does not match should not hold the view up, nor pile onto what does
                int over = high.Count(h => MathF.Abs(h.Transform.Position.X - l.X) < 0.9f);
                // unless it pairs up with what holds the view up: the next one of the colour clears both
                bool freeing = group.Count == 1 && Weight(group.First()) > 1f;
                value -= (l.At.Y > limit - 1f && !Perched(high, l) && !freeing ? 4f : 0.5f * over) + 0.05f * (l.At.Y - bottom);
            }
            if (Perched(high, l))
            {
                // a glimmet perched on a tile is knocked down by whatever hits it a little off its middle
                value += 3f;
            }
            value -= 0.01f * MathF.Abs(l.X);
            if (value > best)
            {
                best = value;
                bestX = l.X;
            }
        }
        return (bestX, best);
    }

    /// <summary>Whether the drop hits, off its middle, a high glimmet that rests on a tile or is one of the last ones high.</summary>
    private static bool Perched(List<glimmet_script> high, Landing l)
    {
        float limit = Board.TrenchViewBottom() + 5.5f;
        List<glimmet_script> holding = high.Where(h => h.Transform.Position.Y > limit).ToList();
        glimmet_script? g = holding.FirstOrDefault(h => Vector2.Distance(Flat(h), l.At) < Touch);
        if (g == null || MathF.Abs(g.Transform.Position.X - l.X) <= 0.15f)
        {
            return false;
        }
        // Hit from the side of what it leans on, a tile or a wall, it is pushed off that; hit from
        // the other side it is only pressed in harder.
        Collider2D? lean = Physics2D.OverlapCircleAll(Flat(g), 0.7f).FirstOrDefault(c => !c.IsTrigger && c.GameObject.GetComponentInParent<glimmet_script>(true) == null);
        if (lean != null && MathF.Sign(l.X - g.Transform.Position.X) != MathF.Sign(lean.Transform.Position.X - g.Transform.Position.X))
        {
            return false;
        }
        // one or two left on top of the pile are pushed off it the same way
        return holding.Count <= 2 || (lean != null && IsTile(lean));
    }

    /// <summary>A tile a glimmet may rest on: neither another glimmet nor a wall of the shaft, which holds nothing up by itself.</summary>
    private static bool IsTile(Collider2D c)
        => c.GameObject.GetComponentInParent<glimmet_script>(true) == null && !c.GameObject.Name.StartsWith("wall_", StringComparison.Ordinal);

    /// <summary>The glimmets of the colour a drop landing at p would join: those it touches and all linked to them.</summary>
    private static HashSet<glimmet_script> Group(List<glimmet_script> same, Vector2 p)
    {
        var group = new HashSet<glimmet_script>();
        var open = new Queue<glimmet_script>(same.Where(g => Vector2.Distance(Flat(g), p) < Touch));
        while (open.TryDequeue(out glimmet_script? g))
        {
            if (!group.Add(g))
            {
                continue;
            }
            foreach (glimmet_script n in same)
            {
                if (!group.Contains(n) && Vector2.Distance(Flat(n), Flat(g)) < Linked)
                {
                    open.Enqueue(n);
                }
            }
        }
        return group;
    }

    private void DropAt(float x)
    {
        // Open water anywhere in the view will do: the swapper and the buttons stand beside the field.
        Vector3 s = Platform.Rendering.Camera.Main!.WorldToScreenPoint(new Vector3(x, Board.bl_scroll_total + 2f, 0f));
        _host.Input.PointerDown(new Vector2(s.X, s.Y));
        _host.Step(2);
        _host.StepUntil(() => Math.Abs(Board.dropper_obj!.Transform.Position.X - Math.Clamp(x, Board.minX, Board.maxX)) < 0.005f, 120);
        _host.Input.PointerUp();
        _host.Step();
        _host.StepUntil(() => !Board.request_glimmet_drop, 60);
        _host.Step(20);
    }

    private void Tap(GameObject target)
    {
        Vector3 s = Platform.Rendering.Camera.Main!.WorldToScreenPoint(target.Transform.Position);
        _host.Input.PointerDown(new Vector2(s.X, s.Y));
        _host.Step();
        _host.Input.PointerUp();
        _host.Step();
    }

    private static Vector2 Flat(glimmet_script g) => new(g.Transform.Position.X, g.Transform.Position.Y);
}
