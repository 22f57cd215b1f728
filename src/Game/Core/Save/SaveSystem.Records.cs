namespace Game.Core;

public partial class SaveSystem
{
    /// <summary>One saved integer animation parameter of a world object.</summary>
    public class AnimState
    {
        public string? objectName;
        public string? animName;
        public int phase;
    }

    /// <summary>Kept in the record for its layout; nothing fills it.</summary>
    public class AreaState
    {
        public string? areaName;
        public float depth;
        public float x;
    }

    /// <summary>One customisation spot of the story world.</summary>
    public class CustomizationState
    {
        public string? customizationSpot;
        public bool isUnlocked;
        public string? itemId;
        public AnimState[]? animStates;
    }

    /// <summary>Where one world character stands.</summary>
    public class MovementState
    {
        public int objectIndex;
        public string? targetID;
        public string? lookAtID;
    }

    /// <summary>One owned gallery item.</summary>
    public class GalleryItemSave
    {
        public string? itemID;
        public int level;
        public string? uniqueID;
        public bool isNew = true;
        public bool isPlaced;
        public GalleryItemState state = GalleryItemState.PLAN;
        public GalleryType parentGallery = GalleryType.NONE;
        public float posX;
        public float posY;
        public float posZ;
        public DateTime timerStarted;
    }

    /// <summary>A customisation item: a row of the "items" table, and an owned entry of the inventory.</summary>
    public class ItemDescriptor
    {
        public string? type;
        public string? subType;
        public string? itemID;
        public int count;
        public int coinPrice;
        public int shellPrice;
        public bool isAvailable;
        public string? availability;
        public bool isNew = true;
    }

    /// <summary>One owned powerup with its recharge.</summary>
    public class PowerupSave
    {
        public string? id = "";
        public int count;
        public DateTime dateTimeStarted;
        public float rechargeTime;
        public PowerupSpot.PowerupState state = PowerupSpot.PowerupState.CHARGING;
    }

    /// <summary>How far one side story has got.</summary>
    public class SideStoryProgress
    {
        public string? storyName = "";
        public int progress;
    }

    /// <summary>A reward handed between the store, the story runner and the reward screens; a value, copied on hand-over.</summary>
    public struct Reward
    {
        public int coin;
        public int shell;
        public int oxygen;
        public int itemRarity;
        public int wood;
        public int stone;
        public int crystal;
        public GalleryItemDescriptor? uniqueItem;
        public string? powerupId;
    }

    /// <summary>A row of the "powerups" table.</summary>
    public class PowerupData
    {
        public string? id = "";
        public int rechargeTime;
    }

    /// <summary>A row of the "galleryItems" table.</summary>
    public class GalleryItemDescriptor
    {
        public string? itemID;
        public string? prefabName;
        public string? type;
        public int coinPrice;
        public int woodPrice;
        public int stonePrice;
        public int crystalPrice;
        public int specialPrice;
        public int timeToBuild;
        public int rewardAmount;
        public string? resourceID;
        public int resourceAmount;
        public int resourceTime;
        public string? displayedName;
        public string? oldName;
        public int level;
        public int rarity;
    }

    public enum PuzzleTutorialState
    {
        INIT = 0,
        DROP = 1,
        SWAP = 2,
        MATCH = 3,
        RUNE = 4,
        FINAL = 5,
        FINISHED = 6,
        HAMMER_INIT = 7,
        HAMMER_SHOW = 8,
        HAMMER_WAIT = 9,
        HAMMER_TAP = 10,
        HAMMER_FINISHED = 11,
    }

    public enum MetaTutorialState
    {
        INIT = 0,
        PLAY = 1,
        PLAY2 = 2,
        TASKPANEL_WAIT = 3,
        TASKPANEL = 4,
        TASK = 5,
        FINISHED = 6,
        CHAIN_PLAY = 7,
        CHAIN_OPEN = 8,
        CHAIN_CLOSE = 9,
        CHAIN_SHELL = 10,
        CHAIN_FINISHED = 11,
        PU_CHARGE = 12,
        PU_PLAY = 13,
        PU_INSTANT = 14,
        PU_FINISHED = 15,
    }

    public enum ZenTutorialState
    {
        INIT = 0,
        LOW_OXYGEN = 1,
        UNLOCKED = 2,
        PLAY = 3,
        COMPLETED = 4,
    }

    public enum CustomTutorialState
    {
        INIT = 0,
        BUTTON = 1,
        SELECT = 2,
        CHOOSE = 3,
        ACCEPT = 4,
        CLOSE = 5,
        COMPLETED = 6,
    }

    public enum GalleryTutorialState
    {
        INIT = 0,
        BUILD = 1,
        CARD = 2,
        FINISHED = 3,
    }

    public enum VurezaTutorialState
    {
        INIT = 0,
        START = 1,
        FINISHED = 2,
    }

    public enum GalleryItemState
    {
        PLAN = 0,
        PLACE = 1,
        CONSTRUCTION = 2,
        CLAIM = 3,
        BUILT_PLACE = 4,
        BUILT = 5,
    }

    public enum GalleryType
    {
        NONE = 0,
        SHIP = 1,
        NAUTILUS = 2,
    }
}
