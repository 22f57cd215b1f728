using System.Globalization;
using System.Text;
using Game.Puzzle;
using Platform.Animation;
using Platform.Rendering.TwoD;

namespace Benchmarks;

/// <summary>
/// A line per frame of the seeded board (40 drops, then 600 frames at rest): every glimmet's kind,
/// special and neighbour count, the board's colour counts, and hashes of every transform's local and
/// world pose, every sprite's picture and colour and (every 97th frame) every animator's clocks.
/// Two builds whose files differ in no line behave alike on this board, bit for bit:
///   dotnet run -c Release --project bench/Benchmarks -- --fingerprint before.txt
/// </summary>
internal static class Fingerprint
{
    public static void Run(string path)
    {
        using BoardScenario board = BoardScenario.Open();
        using var w = new StreamWriter(path);
        int frame = 0;
        void Dump()
        {
            var sb = new StringBuilder();
            sb.Append(frame++).Append(' ');
            foreach (glimmet_script g in EngineObject.FindObjectsOfType<glimmet_script>(true))
            {
                sb.Append(g.id).Append(',').Append(g.special_id).Append(',').Append(g.glimmet_list.Count).Append(';');
            }
            game_controller gc = game_controller.Instance!;
            sb.Append(" c").Append(gc.glimmet_count).Append(string.Join(',', gc.glimmet_id_count)).Append(' ');
            long h = 17;
            int n = 0;
            foreach (Transform t in EngineObject.FindObjectsOfType<Transform>(true))
            {
                Vector3 p = t.LocalPosition;
                Quaternion r = t.LocalRotation;
                Vector3 s = t.LocalScale;
                Vector3 wp = t.Position;
                Quaternion wr = t.Rotation;
                foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, s.X, s.Y, s.Z, wp.X, wp.Y, wp.Z, wr.X, wr.Y, wr.Z, wr.W])
                {
                    h = (h * 31) + BitConverter.SingleToInt32Bits(f);
                }
                n++;
            }
            foreach (SpriteRenderer r in EngineObject.FindObjectsOfType<SpriteRenderer>(true))
            {
                string name = r.Sprite?.Name ?? "";
                foreach (char ch in name)
                {
                    h = (h * 31) + ch;
                }
                Color c = r.Color;
                foreach (float f in (ReadOnlySpan<float>)[c.R, c.G, c.B, c.A])
                {
                    h = (h * 31) + BitConverter.SingleToInt32Bits(f);
                }
            }
            if (frame % 97 == 0)
            {
                long ah = 3;
                foreach (Animator a in EngineObject.FindObjectsOfType<Animator>(true))
                {
                    for (int l = 0; l < a.LayerCount; l++)
                    {
                        ah = (ah * 31) + BitConverter.SingleToInt32Bits(a.GetCurrentAnimatorStateInfo(l).NormalizedTime);
                    }
                }
                sb.Append(" a").Append(ah.ToString(CultureInfo.InvariantCulture));
            }
            sb.Append(' ').Append(n).Append(' ').Append(h.ToString(CultureInfo.InvariantCulture));
            w.WriteLine(sb.ToString());
        }
        board.Drop(40, Dump);
        board.Step(600, Dump);
    }
}
