using Game.Puzzle;
using Platform.Physics2D;

namespace Game.Tests.Puzzle;

/// <summary>
/// A simple player. For the colour in the dropper it tries every dropper position, finds where a
/// glimmet dropped there would first touch something (the way the landing guide does), and picks
/// the spot that touches the most glimmets of that colour; when the second slot's colour would
/// match at once and the first would not, it swaps first.
/// </summary>
internal sealed class PlayerBot
{
    private readonly BoardDriver _d;

    public PlayerBot(BoardDriver driver) => _d = driver;

    public int Drops { get; private set; }

    public List<string> Trace { get; } = new();

    /// <summary>Plays until the level is won or lost; true when won.</summary>
    public bool Play(int maxDrops = 200)
    {
        _d.Host.StepUntil(() => _d.RevealDone && _d.Board.glimmet_lock < 0f, 600);
        while (!_d.Board.level_clear && !_d.Board.level_failed && Drops < maxDrops)
        {
            if (_d.Board.glimmets_left <= 0)
            {
                _d.Host.StepUntil(() => _d.Board.level_clear || _d.Board.level_failed, 900);
                break;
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
            Trace.Add($"{kind}@{x:F2}:{score:F1}");
            _d.DropAt(x);
            Drops++;
            _d.Settle();
        }
        _d.Host.StepUntil(() => _d.Board.level_clear || _d.Board.level_failed, 120);
        return _d.Board.level_clear;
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
            float score = Math.Min(touching.Count, 2) + 0.1f * Math.Min(near, 3) - 0.2f * offCentre - 0.01f * MathF.Abs(x) / 9f + 0.001f * (-p.Value.Y);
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
