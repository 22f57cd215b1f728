namespace Platform.Physics2D;

/// <summary>
/// A set of layers (one bit each) for queries, with the layers' names. The engine names layers 0, 1,
/// 2, 4 and 5 ("Default", "TransparentFX", "Ignore Raycast", "Water", "UI"); a game names the rest.
/// </summary>
public readonly struct LayerMask
{
    private static readonly string[] Names = CreateNames();

    public LayerMask(int value) => Value = value;

    public int Value { get; }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>The layer of a name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        lock (Names)
        {
            return Array.IndexOf(Names, layerName);
        }
    }

    public static string LayerToName(int layer)
    {
        lock (Names)
        {
            return layer is >= 0 and < 32 ? Names[layer] : "";
        }
    }

    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31");
        }
        lock (Names)
        {
            Names[layer] = name;
        }
    }

    private static string[] CreateNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
