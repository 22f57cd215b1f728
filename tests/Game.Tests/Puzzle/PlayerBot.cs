using Game.Puzzle;
using Platform.Physics2D;

namespace Game.Tests.Puzzle;

/// <summary>
/// A simple player. For the colour in the dropper it tries every dropper position, finds where a
/// glimmet dropped there would first touch something (the way the landing guide does), and picks
/// the spot that touches the most glimmets of that colour, runes first; when the second slot's colour
/// would match at once and the first would not, it swaps first. When told to, it also plays the
/// powerups as a person does: when a button is charged and the board offers a good target, it taps
/// the button on the HUD, waits for the powerup to sit in the dropper, then aims and drops it.
/// </summary>
internal sealed class PlayerBot
{
    private readonly BoardDriver _d;

    public PlayerBot(BoardDriver driver) => _d = driver;

    public int Drops { get; private set; }

    /// <summary>The board it played on, kept when a finished level hands over to a new one.</summary>
    public game_controller? Played { get; private set; }

    public List<string> Trace { get; } = new();

    /// <summary>Whether it taps the powerup buttons.</summary>
    public bool UsePowerups { get; init; }

    /// <summary>
    /// When set, it plays as a person does: it aims within about ±0.15 of the spot it chose, now
    /// and then drops while the last glimmets still roll, and reads only the ring where its glimmet
    /// lands, not the colours further round. Its own generator makes a play repeatable.
    /// </summary>
    public Random? Person { get; init; }

    /// <summary>How far off a person's aim lands, either way.</summary>
    public const float PersonJitter = 0.15f;

    /// <summary>The share of a person's drops made before the board has come to rest.</summary>
    public const double PersonHaste = 0.25;

    /// <summary>Powerup kinds dropped, in order.</summary>
    public List<int> PowerupsDropped { get; } = new();

    /// <summary>Plays until the level is won or lost; true when won.</summary>
    public bool Play(int maxDrops = 200)
    {
        _d.Host.StepUntil(() => _d.RevealDone && _d.Board.glimmet_lock < 0f, 600);
        // A finished level hands over and the board may be built anew; that is the end of this play.
        game_controller board = _d.Board;
        Played = board;
        while (!board.level_clear && !board.level_failed && Drops < maxDrops)
        {
            if (game_controller.Instance != board)
            {
                Trace.Add("board replaced before the level ended");
                return false;
            }
            if (_d.Board.glimmets_left <= 0)
            {
                _d.Host.StepUntil(() => board.level_clear || board.level_failed, 900);
                break;
            }
            if (UsePowerups && TryPowerup())
            {
                continue;
            }
            int kind = _d.Board.next_id;
            (float x, float score) = Best(kind);
            int other = _d.Board.next_next_id;
            if (score < 2f && other != kind && Best(other).Score >= 2f)
            {
                _d.PressSwapper();
                _d.Host.StepUntil(() => !_d.Board.swap && _d.Board.glimmet_lock < 0f, 120);
                Trace.Add($"swap {kind}->{_d.Board.next_id}");
                (x, score) = Best(_d.Board.next_id);
                kind = _d.Board.next_id;
            }
            if (Person != null)
            {
                x += (float)(Person.NextDouble() * 2.0 - 1.0) * PersonJitter;
            }
            Trace.Add($"{kind}@{x:F2}:{score:F1}");
            _d.DropAt(x);
            Drops++;
            if (Person != null && Person.NextDouble() < PersonHaste)
            {
                // drops again as soon as the dropper lets it, whatever still rolls
                _d.Host.Step(10);
                _d.Host.StepUntil(() => board.level_clear || board.level_failed || (board.glimmet_lock < 0f && !board.dropper_freeze), 300);
            }
            else
            {
                _d.Settle();
            }
        }
        _d.Host.StepUntil(() => board.level_clear || board.level_failed, 120);
        return board.level_clear;
    }

    private (float X, float Score) Best(int kind)
    {
        List<glimmet_script> same = _d.Glimmets.Where(g => g.id == kind && !g.hasColorLock).ToList();
        float bestX = 0f, best = -1f;
        for (float x = _d.Board.minX; x <= _d.Board.maxX + 0.001f; x += 0.12f)
        {
            Vector2? p = Landing(x);
            if (p == null)
            {
                continue;
            }
            List<glimmet_script> touching = same.Where(g => Vector2.Distance(Flat(g), p.Value) < 1.05f).ToList();
            float near = same.Count(g => Vector2.Distance(Flat(g), p.Value) < 3f);
            // Aim at the middle of what it would touch, so the glimmet settles between them instead of rolling off.
            float offCentre = touching.Count > 0 ? MathF.Abs(x - touching.Average(g => g.Transform.Position.X)) : 0f;
            float runes = touching.Count(g => g.special_id != -1);
            float ahead = Person != null ? 0f : 0.1f * Math.Min(near, 3);
            float score = Math.Min(touching.Count, 2) + 0.5f * Math.Min(runes, 1f) + ahead - 0.2f * offCentre - 0.01f * MathF.Abs(x) / 9f + 0.001f * (-p.Value.Y);
            if (score > best)
            {
                best = score;
                bestX = x;
            }
        }
        return (bestX, best);
    }

    /// <summary>
    /// Equips and drops one charged powerup when the board offers it a target worth it; false when
    /// none is worth it now (or the press did not take), so that a colour is dropped instead.
    /// </summary>
    private bool TryPowerup()
    {
        PowerupsController? pc = PowerupsController.Instance;
        game_controller b = _d.Board;
        if (pc == null || b.next_id > 6)
        {
            return false;
        }
        List<glimmet_script> all = _d.Glimmets.Where(g => !g.isMatching && !g.remove).ToList();
        bool runes = all.Any(g => g.special_id != -1);
        // The hammer takes away the glimmet it lands on: a rune, a stone or a lone glimmet first.
        Func<Vector2, glimmet_script, float> lonely = (_, g) =>
            1f + (g.special_id != -1 ? 2f : 0f) + (g.id == GlimmetKind.STONE || all.Count(o => o != g && o.id == g.id && Vector2.Distance(Flat(o), Flat(g)) < 1.3f) == 0 ? 1f : 0f);
        var offers = new List<(int Kind, bool Ready, GameObject? Mask, Func<Vector2, glimmet_script, float> Value, float Worth)>
        {
            (GlimmetKind.HAMMER, pc.bHammerFilled && b.hammer_powerup >= 100f && !pc.bUsedHammerPowerUp, pc.hammerFillMask, lonely, 0.5f),
            (GlimmetKind.JELLYFISH, pc.bJellyfishFilled && !pc.usedJelly && runes, pc.jellyfishFillMask, (_, _) => 1f, 0.5f),
            (GlimmetKind.COLORCLEAR, pc.bColorclearFilled && !pc.usedColorclear, pc.colorclearFillMask, (_, g) => all.Count(o => o.id == g.id && !o.hasColorLock), 4f),
            (GlimmetKind.BOMB, pc.bBombFilled && !pc.usedBomb, pc.bombFillMask, (p, _) => all.Count(o => Vector2.Distance(Flat(o), p) < 2f), 4f),
            (GlimmetKind.RAINBOW, pc.bRainbowFilled && !pc.usedRainbow, pc.rainbowFillMask, (p, g) => all.Count(o => o.id == g.id && Vector2.Distance(Flat(o), p) < 1.05f), 1.8f),
            (GlimmetKind.LIGHTNING, pc.bLightningFilled && !pc.usedLightning, pc.lightningFillMask, (_, _) => all.Count >= 4 ? 1f : 0f, 0.5f),
        };
        foreach ((int kind, bool ready, GameObject? mask, Func<Vector2, glimmet_script, float> value, float worth) in offers)
        {
            if (!ready || mask?.Transform.Parent is not { } button || !button.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            (float x, float score) = Target(all, value);
            if (score < worth)
            {
                continue;
            }
            _d.Tap(button.GameObject);
            if (!_d.Host.StepUntil(() => b.next_id == kind, 30))
            {
                Trace.Add($"tap {kind} did not take");
                return false;
            }
            if (kind == GlimmetKind.HAMMER)
            {
                // a person waits for the hammer to land on the dropper before aiming it
                _d.Host.StepUntil(() => pc.bUsedHammerPowerUp, 120);
            }
            Trace.Add($"powerup {kind}@{x:F2}:{score:F1}");
            _d.DropAt(x);
            PowerupsDropped.Add(kind);
            _d.Settle();
            return true;
        }
        return false;
    }

    /// <summary>The dropper x whose drop first touches the glimmet worth most to a powerup, aimed at its middle.</summary>
    private (float X, float Score) Target(List<glimmet_script> all, Func<Vector2, glimmet_script, float> value)
    {
        float bestX = 0f, best = float.MinValue;
        for (float x = _d.Board.minX; x <= _d.Board.maxX + 0.001f; x += 0.12f)
        {
            if (Landing(x) is not { } p)
            {
                continue;
            }
            glimmet_script? touched = all.Where(g => Vector2.Distance(Flat(g), p) < 1.05f).OrderBy(g => Vector2.Distance(Flat(g), p)).FirstOrDefault();
            if (touched == null)
            {
                continue;
            }
            float score = value(p, touched) - 0.1f * MathF.Abs(x - touched.Transform.Position.X);
            if (score > best)
            {
                best = score;
                bestX = x;
            }
        }
        return (bestX, best);
    }

    /// <summary>Where a glimmet dropped at x first touches a body, as the landing guide finds it.</summary>
    private static Vector2? Landing(float x)
    {
        for (float y = 5f; y > -7.5f; y -= 0.08f)
        {
            foreach (Collider2D c in Physics2D.OverlapCircleAll(new Vector2(x, y), 0.47f))
            {
                if (!c.IsTrigger)
                {
                    return new Vector2(x, y);
                }
            }
        }
        return null;
    }

    private static Vector2 Flat(glimmet_script g) => new(g.Transform.Position.X, g.Transform.Position.Y);
}
