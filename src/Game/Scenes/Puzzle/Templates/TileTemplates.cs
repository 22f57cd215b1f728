namespace Game.Scenes.Puzzle.Templates;

/// <summary>
/// The tile templates of the board, in the order of the board's tile list (a tile row's id).
/// Each root carries a tile_level_editor; child 0 carries the picture and the collider and takes
/// the tile's rotation. Sizes are local units; the board scales tiles by 0.5.
/// </summary>
public static class TileTemplates
{
    public static readonly PhysicsMaterial2D TileMaterial = new("tile", friction: 0.35f, bounciness: 0.1f);

    private static readonly Color Coral = new(0.93f, 0.55f, 0.45f);
    private static readonly Color Rock = new(0.45f, 0.5f, 0.58f);
    private static readonly Color Sand = new(0.85f, 0.75f, 0.5f);

    // The plain boxes' sizes and colours: plank, long plank, wall, block, floor.
    private static readonly (float W, float H, Color C)[] Boxes =
    {
        (8f, 0.8f, Coral), (16f, 0.8f, Coral), (0.8f, 28f, Rock), (2f, 2f, Rock), (40f, 1.2f, Sand),
    };

    // What each plain box is made of, by the same index.
    private static readonly BoardPictures.TileLook[] Looks =
    {
        BoardPictures.TileLook.Plank, BoardPictures.TileLook.Plank, BoardPictures.TileLook.Wall, BoardPictures.TileLook.Block, BoardPictures.TileLook.Floor,
    };

    /// <summary>The tiles by id: 0 plank, 1 long plank, 2 wall, 3 peg, 4 block, 5 floor, then the special tiles.</summary>
    public static readonly (string Name, Func<GameObject> Build)[] Tiles = Joined(new (string Name, Func<GameObject> Build)[]
    {
        ("plank", () => Box("plank", 0)),
        ("long_plank", () => Box("long_plank", 1)),
        ("wall", () => Box("wall", 2)),
        ("peg", () => Peg()),
        ("block", () => Box("block", 3)),
        ("floor", () => Box("floor", 4)),
    }, Game.Scenes.Puzzle.Tiles.SpecialTileTemplates.Tiles);

    public static Template?[] All
    {
        get => Platform.Timing.Engine.Current.State<RunState>().All;
        private set => Platform.Timing.Engine.Current.State<RunState>().All = value;
    }

    /// <summary>This engine run's registered tile templates.</summary>
    private sealed class RunState
    {
        public Template?[] All = Array.Empty<Template?>();
    }

    [ContentRegistration]
    public static void Register()
    {
        var all = new Template?[Tiles.Length];
        for (int i = 0; i < Tiles.Length; i++)
        {
            all[i] = Template.Register("Puzzle/Tiles/" + Tiles[i].Name, Tiles[i].Build);
        }
        All = all;
    }

    // Plain loops: the query operators over these tuples are code the ahead-of-time compiler cannot
    // make, compiled at every start.
    private static (string Name, Func<GameObject> Build)[] Joined((string Name, Func<GameObject> Build)[] first, (string Name, Func<GameObject> Build)[] second)
    {
        var joined = new (string Name, Func<GameObject> Build)[first.Length + second.Length];
        for (int i = 0; i < first.Length; i++)
        {
            joined[i] = first[i];
        }
        for (int i = 0; i < second.Length; i++)
        {
            joined[first.Length + i] = second[i];
        }
        return joined;
    }

    /// <summary>Paints the plain tiles' pictures of a theme (the reef's and the peg by default) into the picture cache ahead of their first board.</summary>
    public static void PreparePictures(BoardThemeKind theme = BoardThemeKind.Reef)
    {
        for (int i = 0; i < Boxes.Length; i++)
        {
            (float w, float h, Color c) = Boxes[i];
            BoardPictures.Tile(Looks[i], w, h, c, theme);
        }
        if (theme == BoardThemeKind.Reef)
        {
            BoardPictures.Peg(Rock);
        }
    }

    private static GameObject Box(string name, int index)
    {
        (float w, float h, Color c) = Boxes[index];
        var root = new GameObject(name);
        root.AddComponent<tile_level_editor>();
        // the tile is made of its board's material: the level being built names the chapter
        GameObject body = GlimmetTemplate.Sprite(root, "shape", BoardPictures.Tile(Looks[index], w, h, c, BoardTheme.Current), -5);
        body.Layer = GlimmetTemplate.TileLayer;
        BoxCollider2D box = body.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(w, h);
        box.SharedMaterial = TileMaterial;
        AddKnock(body);
        return root;
    }

    /// <summary>A hard hit on a tile knocks: a tink for a glimmet, a thud for anything else, at most every 0.12 s.</summary>
    private static void AddKnock(GameObject body)
    {
        CollisionDetector k = body.AddComponent<CollisionDetector>();
        k.glimmetCollideSfx = BoardSounds.Variants("glimmet_collide", 3);
        k.clayCollideSfx = BoardSounds.Variants("clay_collide", 3);
        k.minDetectionTreshold = 2.5f;
        k.minSoundDelay = 0.12f;
    }

    private static GameObject Peg()
    {
        var root = new GameObject("peg");
        root.AddComponent<tile_level_editor>();
        GameObject body = GlimmetTemplate.Sprite(root, "shape", BoardPictures.Peg(Rock), -5);
        body.Layer = GlimmetTemplate.TileLayer;
        CircleCollider2D circle = body.AddComponent<CircleCollider2D>();
        circle.Radius = 1.2f;
        circle.SharedMaterial = TileMaterial;
        AddKnock(body);
        return root;
    }
}
