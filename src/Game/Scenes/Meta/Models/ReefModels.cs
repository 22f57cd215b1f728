using Platform.Rendering.World3D;

namespace Game.Scenes.Meta.Models;

/// <summary>
/// The reef's modelled growth and stones, made from seeds: a few variants of each kind, shared by
/// every copy in the world (copies differ by their transform only, so they draw alike in a batch).
/// Sizes are in world units with the foot at the origin; colours ride in the vertex colours.
/// </summary>
public static class ReefModels
{
    private static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    private static Color Shade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k), 1f);

    /// <summary>A boulder about two units across: a sphere pushed about by noise, flattened where it sits in the sand.</summary>
    public static Mesh Rock(int seed, Color stone, Color moss, int segments = 11, int rings = 7)
    {
        var m = new MeshSketch();
        int bottom = m.Add(new Vector3(0f, -1f, 0f), stone);
        for (int r = 1; r < rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                m.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)), stone);
            }
        }
        int top = m.Add(new Vector3(0f, 1f, 0f), stone);
        for (int s = 0; s < segments; s++)
        {
            int s1 = (s + 1) % segments;
            m.Tri(bottom, 1 + s, 1 + s1);
            m.Tri(top, 1 + (rings - 2) * segments + s1, 1 + (rings - 2) * segments + s);
        }
        for (int r = 0; r + 2 < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                int a = 1 + r * segments + s, b = 1 + (r + 1) * segments + s, c = 1 + (r + 1) * segments + s1, d = 1 + r * segments + s1;
                m.Quad(a, b, c, d);
            }
        }
        m.FaceOutwardFrom(Vector3.Zero);
        var stretch = new Vector3(1f + ReefNoise.Unit(seed, 1, 0, 3) * 0.5f, 0.7f + ReefNoise.Unit(seed, 2, 0, 3) * 0.3f, 0.9f + ReefNoise.Unit(seed, 3, 0, 3) * 0.3f);
        for (int i = 0; i < m.Count; i++)
        {
            Vector3 d = m.Position(i);
            float bump = ReefNoise.Fractal3(d * 1.3f + new Vector3(seed * 7.1f, 0f, 0f), seed, 4);
            // a few flat facets read as broken stone rather than a lumpy ball
            float facet = MathF.Max(0f, ReefNoise.Noise3(d * 0.9f, seed + 9)) * 0.25f;
            Vector3 p = d * (1f + bump * 0.32f - facet) * stretch;
            p.Y = MathF.Max(p.Y, -0.35f);
            m.Move(i, p);
            float up = Math.Clamp((d.Y - 0.2f) * 1.6f, 0f, 1f);
            float grain = 0.85f + 0.3f * ReefNoise.Unit(i, seed, 1, 5);
            m.Paint(i, Shade(Lerp(stone, moss, up * (0.5f + 0.5f * ReefNoise.Noise3(d * 2.2f, seed + 3))), grain * (0.75f + 0.25f * (d.Y + 1f) * 0.5f)));
        }
        return m.Build("rock " + seed);
    }

    /// <summary>Branching coral: a trunk that forks two or three times, tips paler than the base.</summary>
    public static Mesh BranchingCoral(int seed, Color foot, Color tip, float height, int forks)
    {
        var m = new MeshSketch();
        var dice = new ReefDice(seed);
        void Branch(Vector3 from, Vector3 dir, float length, float radius, int depth, float t0)
        {
            var path = new List<Vector3>();
            var radii = new List<float>();
            const int Steps = 2;
            Vector3 p = from;
            Vector3 d = dir;
            for (int i = 0; i <= Steps; i++)
            {
                path.Add(p);
                radii.Add(radius * (1f - 0.35f * i / Steps));
                // branches bend up towards the light as they grow
                d = (d + Vector3.UnitY * 0.18f + new Vector3(dice.Range(-0.1f, 0.1f), 0f, dice.Range(-0.1f, 0.1f))).Normalized();
                p += d * (length / Steps);
            }
            float t1 = MathF.Min(1f, t0 + 1f / (forks + 1));
            m.Tube(path, radii, 4, t => Lerp(foot, tip, t0 + (t1 - t0) * t), closeTip: depth == 0, closeBase: false);
            if (depth == 0)
            {
                return;
            }
            int children = dice.Next() < 0.7f ? 2 : 3;
            for (int c = 0; c < children; c++)
            {
                float turn = c * MathF.Tau / children + dice.Range(-0.5f, 0.5f);
                var sideways = new Vector3(MathF.Cos(turn), 0f, MathF.Sin(turn));
                Vector3 nd = (d + sideways * dice.Range(0.6f, 1.1f)).Normalized();
                Branch(path[^1] - d * radii[^1] * 0.5f, nd, length * dice.Range(0.6f, 0.8f), radii[^1] * 0.95f, depth - 1, t1);
            }
        }
        Branch(new Vector3(0f, -0.3f, 0f), Vector3.UnitY, height * 0.4f, height * 0.09f, forks, 0f);
        return m.Build("coral " + seed);
    }

    /// <summary>Fan or brain coral: a domed, ridged cushion about two units across.</summary>
    public static Mesh Cushion(int seed, Color body, Color ridge)
    {
        var m = new MeshSketch();
        const int Segments = 12, Rings = 5;
        int top = m.Add(new Vector3(0f, 1f, 0f), ridge);
        for (int r = 1; r <= Rings; r++)
        {
            float phi = MathF.PI * 0.55f * r / Rings;
            for (int s = 0; s < Segments; s++)
            {
                float theta = MathF.Tau * s / Segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // the brain's grooves: a wavy pattern of ridges over the dome
                float wave = MathF.Sin(theta * 7f + MathF.Sin(phi * 9f + seed) * 2.5f + phi * 6f);
                Vector3 p = d * (1f + wave * 0.06f);
                p.Y = p.Y * 0.75f - 0.15f;
                m.Add(p * 1.1f, Lerp(body, ridge, 0.5f + 0.5f * wave));
            }
        }
        for (int s = 0; s < Segments; s++)
        {
            m.Tri(top, 1 + s, 1 + (s + 1) % Segments);
        }
        for (int r = 0; r + 1 < Rings; r++)
        {
            for (int s = 0; s < Segments; s++)
            {
                int s1 = (s + 1) % Segments;
                m.Quad(1 + r * Segments + s, 1 + (r + 1) * Segments + s, 1 + (r + 1) * Segments + s1, 1 + r * Segments + s1);
            }
        }
        m.FaceOutwardFrom(new Vector3(0f, -0.5f, 0f));
        return m.Build("cushion " + seed);
    }

    /// <summary>An anemone: a short column with a crown of curling tentacles, their tips lit pale.</summary>
    public static Mesh Anemone(int seed, Color column, Color tentacle, Color tipColor)
    {
        var m = new MeshSketch();
        var dice = new ReefDice(seed);
        m.Tube(new[] { new Vector3(0f, -0.2f, 0f), new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0.9f, 0f) }, new[] { 0.55f, 0.45f, 0.6f }, 8, t => Lerp(Shade(column, 0.7f), column, t), closeTip: true);
        const int Count = 9;
        for (int i = 0; i < Count; i++)
        {
            float turn = i * MathF.Tau / Count + dice.Range(-0.1f, 0.1f);
            float ring = i % 2 == 0 ? 0.5f : 0.3f;
            var outward = new Vector3(MathF.Cos(turn), 0f, MathF.Sin(turn));
            Vector3 p = new Vector3(0f, 0.9f, 0f) + outward * ring;
            var path = new List<Vector3>();
            var radii = new List<float>();
            float len = dice.Range(0.9f, 1.5f);
            for (int k = 0; k <= 3; k++)
            {
                float t = k / 3f;
                path.Add(p + outward * (t * len * 0.7f) + Vector3.UnitY * (MathF.Sin(t * 2.2f) * len * 0.8f));
                radii.Add(0.11f * (1f - 0.6f * t));
            }
            m.Tube(path, radii, 3, t => Lerp(tentacle, tipColor, t * t));
        }
        return m.Build("anemone " + seed);
    }

    /// <summary>A scallop shell lying in the sand: a ribbed fan, domed on top.</summary>
    public static Mesh Scallop(Color shell, Color rib)
    {
        var m = new MeshSketch();
        const int Ribs = 12, Rings = 3;
        int hinge = m.Add(new Vector3(0f, 0.05f, -0.45f), Shade(shell, 0.8f));
        for (int r = 1; r <= Rings; r++)
        {
            float t = r / (float)Rings;
            for (int s = 0; s <= Ribs; s++)
            {
                float a = MathF.PI * (0.1f + 0.8f * s / Ribs);
                float ripple = MathF.Cos(s * MathF.PI) * 0.04f * t;
                var p = new Vector3(MathF.Cos(a) * t, 0.05f + MathF.Sin(t * MathF.PI) * 0.25f * MathF.Sin(a) + ripple, -0.45f + MathF.Sin(a) * t);
                m.Add(p, Lerp(shell, rib, s % 2 == 0 ? 0.1f : 0.7f * t));
            }
        }
        for (int s = 0; s < Ribs; s++)
        {
            m.Tri(hinge, 1 + s, 1 + s + 1);
        }
        for (int r = 0; r + 1 < Rings; r++)
        {
            for (int s = 0; s < Ribs; s++)
            {
                int w = Ribs + 1;
                m.Quad(1 + r * w + s, 1 + (r + 1) * w + s, 1 + (r + 1) * w + s + 1, 1 + r * w + s + 1);
            }
        }
        m.FaceEachAwayFrom(new Vector3(0f, -1f, -0.45f));
        return m.Build("scallop");
    }

    /// <summary>A conch: a tube wound in a growing spiral up to its spire.</summary>
    public static Mesh Conch(Color shell, Color lip)
    {
        var m = new MeshSketch();
        var path = new List<Vector3>();
        var radii = new List<float>();
        const int Steps = 14;
        for (int i = 0; i <= Steps; i++)
        {
            float t = 1f - i / (float)Steps;
            float turn = i * 1.1f;
            float r = 0.05f + 0.45f * t;
            path.Add(new Vector3(MathF.Cos(turn) * r * 0.8f, 0.2f + (1f - t) * 0.9f, MathF.Sin(turn) * r * 0.8f - (1f - t) * 0.2f));
            radii.Add(0.04f + 0.42f * t * t);
        }
        path.Reverse();
        radii.Reverse();
        m.Tube(path, radii, 5, t => Lerp(shell, lip, 0.5f + 0.5f * MathF.Sin(t * 40f)), closeTip: true, closeBase: true);
        return m.Build("conch");
    }

    /// <summary>
    /// A kelp frond: a wavy, slightly twisting ribbon about one unit tall (scaled up in the world),
    /// with a bladder at each blade's foot; its foot is the origin.
    /// </summary>
    public static Mesh KelpFrond(int seed, Color foot, Color tip)
    {
        var m = new MeshSketch();
        const int Steps = 9;
        int prevL = -1, prevR = -1;
        float bend = ReefNoise.Unit(seed, 0, 0, 11) * 0.12f - 0.06f;
        for (int i = 0; i <= Steps; i++)
        {
            float t = i / (float)Steps;
            float width = 0.02f + 0.06f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.15f)) * (1f + 0.25f * MathF.Sin(t * 23f + seed));
            float twist = t * 1.6f + seed;
            var across = new Vector3(MathF.Cos(twist), 0f, MathF.Sin(twist) * 0.6f);
            var centre = new Vector3(bend * t * t, t, MathF.Sin(t * 5f + seed) * 0.02f);
            // ruffled edges: the two sides ripple a little out of the blade's plane
            Vector3 ruffle = new Vector3(0f, 0f, MathF.Sin(t * 37f + seed * 3f) * 0.012f);
            Color c = Lerp(foot, tip, t);
            int l = m.Add(centre - across * width + ruffle, c);
            int r = m.Add(centre + across * width - ruffle, c);
            if (prevL >= 0)
            {
                m.Quad(prevL, l, r, prevR);
            }
            prevL = l;
            prevR = r;
        }
        return m.Build("kelp " + seed);
    }

    /// <summary>A tuft of sea grass: a handful of thin blades leaning out of one foot, about one unit tall.</summary>
    public static Mesh GrassTuft(int seed, Color foot, Color tip)
    {
        var m = new MeshSketch();
        var dice = new ReefDice(seed);
        for (int b = 0; b < 5; b++)
        {
            float turn = dice.Range(0f, MathF.Tau);
            var lean = new Vector3(MathF.Cos(turn), 0f, MathF.Sin(turn)) * dice.Range(0.15f, 0.5f);
            var across = new Vector3(-MathF.Sin(turn), 0f, MathF.Cos(turn)) * 0.035f;
            float h = dice.Range(0.6f, 1f);
            int pl = -1, pr = -1;
            for (int i = 0; i <= 3; i++)
            {
                float t = i / 3f;
                Vector3 c = lean * (t * t) + Vector3.UnitY * (h * t);
                float w = 1f - t * 0.85f;
                int l = m.Add(c - across * w, Lerp(foot, tip, t));
                int r = m.Add(c + across * w, Lerp(foot, tip, t));
                if (pl >= 0)
                {
                    m.Quad(pl, l, r, pr);
                }
                pl = l;
                pr = r;
            }
        }
        return m.Build("grass " + seed);
    }
}
