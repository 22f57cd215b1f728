using Platform.Serialization;

namespace Game.Core;

public partial class SaveSystem
{
    /// <summary>The code library that the game's saved classes are written under.</summary>
    public const string GameLibrary = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Every class and enumeration that progress, preset and level files may hold, by its saved name.</summary>
    public static readonly ObjectStreamLayout FileLayout = new ObjectStreamLayout(GameLibrary)
        .Register<ProgressData>()
        .Register<AnimState>()
        .Register<AreaState>()
        .Register<CustomizationState>()
        .Register<MovementState>()
        .Register<GalleryItemSave>()
        .Register<ItemDescriptor>()
        .Register<PowerupSave>()
        .Register<SideStoryProgress>()
        .Register<PuzzleTutorialState>()
        .Register<MetaTutorialState>()
        .Register<ZenTutorialState>()
        .Register<CustomTutorialState>()
        .Register<GalleryTutorialState>()
        .Register<VurezaTutorialState>()
        .Register<GalleryItemState>()
        .Register<GalleryType>()
        .Register<PowerupSpot.PowerupState>()
        .Register<SaveData_Level>()
        .Register<SaveData_Level.difficultyType>()
        .Register<SaveData_Level.styleType>()
        .Register<SaveObject>()
        .Register<SaveObject.Type>();

    /// <summary>A progress record as the bytes of a save file.</summary>
    public static byte[] ProgressToBytes(ProgressData data) => ObjectStreamWriter.ToBytes(data, FileLayout);

    /// <summary>
    /// Reads a progress record from save-file bytes; throws <see cref="ObjectStreamException"/> when they are not one.
    /// A value outside its field's type takes the field's default, with a log line (<see cref="LogRepairedValue"/>).
    /// </summary>
    public static ProgressData ProgressFromBytes(byte[] bytes) => ObjectStreamReader.Read<ProgressData>(bytes, FileLayout, LogRepairedValue);

    /// <summary>One line per value of a save that its field cannot hold; the rest of the record is kept.</summary>
    public static void LogRepairedValue(string what) => Debug.LogWarning("Save value replaced: " + what);
}
