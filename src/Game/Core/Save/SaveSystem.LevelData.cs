namespace Game.Core;

public partial class SaveSystem
{
    /// <summary>One puzzle level: its header and the placed objects, tiles first, then glimmets.</summary>
    public class SaveData_Level
    {
        public List<SaveObject>? objects;
        public int glimmets_left;
        public difficultyType difficulty;
        public styleType style;
        public bool remove_order0;
        public bool remove_order1;
        public bool remove_order2;
        public int for3_stars;
        public int for2_stars;
        public int for1_star;

        public enum difficultyType
        {
            EASY = 0,
            NORMAL = 1,
            HARD = 2,
        }

        public enum styleType
        {
            FILLER = 0,
            THINKING = 1,
            LUCKY = 2,
            TRICKS = 3,
            RELAXING = 4,
            INTRODUCTORY = 5,
            ZEN = 6,
            BOTTOMLESS = 7,
        }
    }

    /// <summary>One object placed on a level's board: a tile or a glimmet.</summary>
    public class SaveObject
    {
        public Type type;
        public float TileValue;
        public int id;
        public float x;
        public float y;
        public float mirror = 1f;
        public float rotation;
        public int special_id = -1;
        public bool has_holder;
        public bool has_holder2;
        public bool has_kelp;
        public bool hasColorLock;
        public int colorLockCount;
        public int colorLockID;

        /// <summary>A tile of the board's tile list at a place; its first child turned by the rotation.</summary>
        public static SaveObject Tile(int tileIndex, float x, float y, float rotation = 0f, bool mirrored = false, float tileValue = 0f) => new()
        {
            type = Type.TILE,
            id = tileIndex,
            x = x,
            y = y,
            rotation = rotation,
            mirror = mirrored ? -1f : 1f,
            TileValue = tileValue,
        };

        /// <summary>A glimmet of a kind at a place; special 1 is a rune, 2 an extra-turn rune.</summary>
        public static SaveObject Glimmet(int kind, float x, float y, int specialId = -1) => new()
        {
            type = Type.GLIMMET,
            id = kind,
            x = x,
            y = y,
            special_id = specialId,
        };

        public enum Type
        {
            TILE = 0,
            GLIMMET = 1,
        }
    }
}
