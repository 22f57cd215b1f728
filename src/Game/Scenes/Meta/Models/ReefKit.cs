/*
 * Caches the reef's meshes in two layers of Lazy values: single pieces from ReefModels and
 * SeaFloorTerrain, and clusters that ReefClusters assembles out of those pieces. The first read of
 * a cluster array runs a ReefClusters method once per seed, and that method reads the piece
 * properties here, building whichever pieces it needs on the way. This dependency has to run one
 * way: a piece factory that read a cluster needing that same piece would re-enter its own Lazy and
 * throw. Later reads return the same arrays and meshes, so a change to one shows wherever it is
 * used.
 */
using Platform.Rendering.World3D;

namespace Game.Scenes.Meta.Models;

/// <summary>
/// The sea floor's meshes, made once from fixed seeds and shared by every copy (and every build of
/// the world): a few variants of each kind, in the shallows' colours and the kelp forest's.
/// </summary>
public static class ReefKit
{
    /// <summary>
    /// ToArray runs through the chunks once and keeps them, so repeated reads of Ground return the
    /// same meshes.
    /// </summary>
    private static readonly Lazy<Mesh[]> GroundMeshes = new(() => SeaFloorTerrain.Chunks().ToArray());

    /// <summary>
    /// These stones serve at very different sizes. Outcrop scales its main stone by 2.6 to 3.6 and
    /// the others by 0.35 to 0.7 of that, while Litter scales them down to pebbles of 0.4 to 0.9.
    /// </summary>
    private static readonly Lazy<Mesh[]> ShallowRockMeshes = new(() => new[]
    {
        ReefModels.Rock(11, new Color(0.56f, 0.53f, 0.5f), new Color(0.72f, 0.5f, 0.55f)),
        ReefModels.Rock(12, new Color(0.62f, 0.58f, 0.52f), new Color(0.55f, 0.62f, 0.45f)),
        ReefModels.Rock(13, new Color(0.5f, 0.5f, 0.52f), new Color(0.78f, 0.6f, 0.5f)),
    });

    private static readonly Lazy<Mesh[]> ForestRockMeshes = new(() => new[]
    {
        ReefModels.Rock(21, new Color(0.36f, 0.38f, 0.4f), new Color(0.3f, 0.48f, 0.3f)),
        ReefModels.Rock(22, new Color(0.42f, 0.41f, 0.4f), new Color(0.36f, 0.52f, 0.28f)),
        ReefModels.Rock(23, new Color(0.33f, 0.35f, 0.38f), new Color(0.28f, 0.42f, 0.36f)),
    });

    // plainer stones for the slopes deep in the fog, where the detail would not show
    private static readonly Lazy<Mesh[]> FarShallowRockMeshes = new(() => new[]
    {
        ReefModels.Rock(14, new Color(0.56f, 0.53f, 0.5f), new Color(0.72f, 0.5f, 0.55f), 8, 5),
        ReefModels.Rock(15, new Color(0.6f, 0.57f, 0.52f), new Color(0.55f, 0.62f, 0.45f), 8, 5),
    });

    /// <summary>
    /// Seed 24 repeats both colours of near rock 21, and seed 25 takes its second colour from rock
    /// 22, which keeps the far slopes in the near rocks' palette.
    /// </summary>
    private static readonly Lazy<Mesh[]> FarForestRockMeshes = new(() => new[]
    {
        ReefModels.Rock(24, new Color(0.36f, 0.38f, 0.4f), new Color(0.3f, 0.48f, 0.3f), 8, 5),
        ReefModels.Rock(25, new Color(0.4f, 0.4f, 0.4f), new Color(0.36f, 0.52f, 0.28f), 8, 5),
    });

    /// <summary>
    /// Growth takes coral only in the shallows, on rolls below 0.45. In a patch its scale is 2 to
    /// 3, times 0.8, times 0.75 to 1.2, so it runs from 1.2 to 2.88.
    /// </summary>
    private static readonly Lazy<Mesh[]> BranchingCoralMeshes = new(() => new[]
    {
        ReefModels.BranchingCoral(31, new Color(0.78f, 0.3f, 0.32f), new Color(1f, 0.62f, 0.55f), 3.2f, 2),
        ReefModels.BranchingCoral(32, new Color(0.85f, 0.45f, 0.18f), new Color(1f, 0.82f, 0.45f), 2.8f, 2),
        ReefModels.BranchingCoral(33, new Color(0.45f, 0.3f, 0.72f), new Color(0.8f, 0.65f, 1f), 3f, 2),
        ReefModels.BranchingCoral(34, new Color(0.8f, 0.38f, 0.6f), new Color(1f, 0.72f, 0.85f), 2.6f, 2),
    });

    private static readonly Lazy<Mesh[]> ShallowCushionMeshes = new(() => new[]
    {
        ReefModels.Cushion(41, new Color(0.85f, 0.72f, 0.4f), new Color(0.62f, 0.48f, 0.25f)),
        ReefModels.Cushion(42, new Color(0.55f, 0.72f, 0.55f), new Color(0.32f, 0.5f, 0.38f)),
    });

    /// <summary>
    /// One entry is enough because Pick indexes by the array's length; forest cushions then differ
    /// only by the turn, size and tint that Growth gives them. An empty array would make Pick index
    /// out of range.
    /// </summary>
    private static readonly Lazy<Mesh[]> ForestCushionMeshes = new(() => new[]
    {
        ReefModels.Cushion(43, new Color(0.5f, 0.42f, 0.6f), new Color(0.32f, 0.26f, 0.42f)),
    });

    private static readonly Lazy<Mesh[]> ShallowAnemoneMeshes = new(() => new[]
    {
        ReefModels.Anemone(51, new Color(0.85f, 0.4f, 0.45f), new Color(0.98f, 0.6f, 0.7f), new Color(1f, 0.95f, 0.95f)),
        ReefModels.Anemone(52, new Color(0.7f, 0.45f, 0.75f), new Color(0.98f, 0.62f, 0.35f), new Color(1f, 0.92f, 0.6f)),
    });

    private static readonly Lazy<Mesh[]> ForestAnemoneMeshes = new(() => new[]
    {
        ReefModels.Anemone(53, new Color(0.3f, 0.5f, 0.45f), new Color(0.4f, 0.85f, 0.7f), new Color(0.85f, 1f, 0.9f)),
        ReefModels.Anemone(54, new Color(0.45f, 0.35f, 0.5f), new Color(0.75f, 0.5f, 0.85f), new Color(0.95f, 0.85f, 1f)),
    });

    private static readonly Lazy<Mesh[]> ShallowKelpMeshes = new(() => new[]
    {
        ReefModels.KelpFrond(61, new Color(0.32f, 0.42f, 0.18f), new Color(0.62f, 0.72f, 0.3f)),
        ReefModels.KelpFrond(62, new Color(0.3f, 0.45f, 0.22f), new Color(0.55f, 0.75f, 0.35f)),
    });

    /// <summary>
    /// KelpStand scales forest fronds by 20 times 0.7 to 1.15, so 14 to 23, against 7 to 11.5 in
    /// the shallows. Small changes to a frond are magnified accordingly.
    /// </summary>
    private static readonly Lazy<Mesh[]> ForestKelpMeshes = new(() => new[]
    {
        ReefModels.KelpFrond(63, new Color(0.28f, 0.3f, 0.12f), new Color(0.62f, 0.6f, 0.22f)),
        ReefModels.KelpFrond(64, new Color(0.24f, 0.32f, 0.14f), new Color(0.5f, 0.62f, 0.25f)),
        ReefModels.KelpFrond(65, new Color(0.3f, 0.28f, 0.12f), new Color(0.7f, 0.62f, 0.28f)),
    });

    /// <summary>
    /// A single mesh, not an array, so clusters append it without Pick and vary it by turn and
    /// scale.
    /// </summary>
    private static readonly Lazy<Mesh> ShallowGrassMesh = new(() => ReefModels.GrassTuft(71, new Color(0.4f, 0.5f, 0.25f), new Color(0.7f, 0.78f, 0.42f)));
    private static readonly Lazy<Mesh> ForestGrassMesh = new(() => ReefModels.GrassTuft(72, new Color(0.22f, 0.35f, 0.2f), new Color(0.45f, 0.62f, 0.32f)));
    private static readonly Lazy<Mesh> ScallopMesh = new(() => ReefModels.Scallop(new Color(0.98f, 0.86f, 0.74f), new Color(0.9f, 0.55f, 0.4f)));
    private static readonly Lazy<Mesh> ConchMesh = new(() => ReefModels.Conch(new Color(0.96f, 0.84f, 0.7f), new Color(0.92f, 0.6f, 0.5f)));

    /// <summary>
    /// Calls make for seed, seed + 1 and so on, but only when the Lazy is first read. Seed 101 with
    /// count 4 gives 101 to 104. Within an area the kinds start ten seeds apart, so a count above
    /// ten would run into the next kind's seeds.
    /// </summary>
    private static Lazy<Mesh[]> Variants(Func<int, bool, Mesh> make, int seed, int count, bool forest)
        => new(() => Enumerable.Range(seed, count).Select(i => make(i, forest)).ToArray());

    /// <summary>
    /// The delegate type selects the two-argument Outcrop, which passes far as false.
    /// </summary>
    private static readonly Lazy<Mesh[]> ShallowOutcropMeshes = Variants(ReefClusters.Outcrop, 101, 4, false);
    private static readonly Lazy<Mesh[]> ForestOutcropMeshes = Variants(ReefClusters.Outcrop, 201, 3, true);
    /// <summary>
    /// The lambda fixes far to true, since the three-argument overload does not fit the delegate.
    /// Near and far outcrops share one naming pattern, so only separate seeds keep their mesh names
    /// distinct.
    /// </summary>
    private static readonly Lazy<Mesh[]> ShallowFarOutcropMeshes = Variants((i, f) => ReefClusters.Outcrop(i, f, far: true), 141, 3, false);
    private static readonly Lazy<Mesh[]> ForestFarOutcropMeshes = Variants((i, f) => ReefClusters.Outcrop(i, f, far: true), 241, 3, true);
    private static readonly Lazy<Mesh[]> ShallowPatchMeshes = Variants(ReefClusters.Patch, 111, 4, false);
    private static readonly Lazy<Mesh[]> ForestPatchMeshes = Variants(ReefClusters.Patch, 211, 3, true);
    private static readonly Lazy<Mesh[]> ShallowLitterMeshes = Variants(ReefClusters.Litter, 121, 3, false);
    private static readonly Lazy<Mesh[]> ForestLitterMeshes = Variants(ReefClusters.Litter, 221, 3, true);
    private static readonly Lazy<Mesh[]> ShallowStandMeshes = Variants(ReefClusters.KelpStand, 131, 3, false);
    private static readonly Lazy<Mesh[]> ForestStandMeshes = Variants(ReefClusters.KelpStand, 231, 3, true);

    /// <summary>Rock outcrops with their growth, for the slopes behind the stage.</summary>
    public static Mesh[] Outcrops(bool forest) => (forest ? ForestOutcropMeshes : ShallowOutcropMeshes).Value;

    /// <summary>Outcrops for the slopes deep in the fog: the stones with little growth.</summary>
    public static Mesh[] FarOutcrops(bool forest) => (forest ? ForestFarOutcropMeshes : ShallowFarOutcropMeshes).Value;

    /// <summary>Patches of growth, for the reef's middle ground.</summary>
    public static Mesh[] Patches(bool forest) => (forest ? ForestPatchMeshes : ShallowPatchMeshes).Value;

    /// <summary>Shells, pebbles and grass, for the sand in front.</summary>
    public static Mesh[] Litter(bool forest) => (forest ? ForestLitterMeshes : ShallowLitterMeshes).Value;

    /// <summary>Kelp stands, each swaying as one.</summary>
    public static Mesh[] Stands(bool forest) => (forest ? ForestStandMeshes : ShallowStandMeshes).Value;

    public static Mesh[] Ground => GroundMeshes.Value;

    /// <summary>
    /// Like the other array properties, this hands out the cached array itself, so callers must not
    /// replace its entries.
    /// </summary>
    public static Mesh[] ShallowRocks => ShallowRockMeshes.Value;

    public static Mesh[] ForestRocks => ForestRockMeshes.Value;

    public static Mesh[] FarShallowRocks => FarShallowRockMeshes.Value;

    public static Mesh[] FarForestRocks => FarForestRockMeshes.Value;

    public static Mesh[] BranchingCoral => BranchingCoralMeshes.Value;

    public static Mesh[] ShallowCushions => ShallowCushionMeshes.Value;

    public static Mesh[] ForestCushions => ForestCushionMeshes.Value;

    public static Mesh[] ShallowAnemones => ShallowAnemoneMeshes.Value;

    public static Mesh[] ForestAnemones => ForestAnemoneMeshes.Value;

    public static Mesh[] ShallowKelp => ShallowKelpMeshes.Value;

    public static Mesh[] ForestKelp => ForestKelpMeshes.Value;

    public static Mesh ShallowGrass => ShallowGrassMesh.Value;

    public static Mesh ForestGrass => ForestGrassMesh.Value;

    public static Mesh Scallop => ScallopMesh.Value;

    public static Mesh Conch => ConchMesh.Value;
}
