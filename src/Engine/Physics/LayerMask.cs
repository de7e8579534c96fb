namespace Engine;

/// <summary>
/// A set of layers as a bit mask (bit i = layer i), with the name table of the 32 layers.
/// Scene objects choose their layer with <see cref="GameObject.layer"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    static readonly string[] s_defaultNames = CreateDefaults();
    static readonly string[] s_names = (string[])s_defaultNames.Clone();

    int _mask;

    public int value { readonly get => _mask; set => _mask = value; }

    public static implicit operator int(LayerMask mask) => mask._mask;
    public static implicit operator LayerMask(int value) => new() { _mask = value };

    static string[] CreateDefaults()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Ground";
        names[9] = "Wall";
        return names;
    }

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < LayerCount; i++)
            if (s_names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of layer <paramref name="layer"/>, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? s_names[layer] : "";

    /// <summary>Names (or renames) a layer; an empty name leaves it unnamed.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31");
        s_names[layer] = name ?? "";
    }

    /// <summary>Puts the layer names back to the defaults (on <see cref="Runtime.Reset"/>).</summary>
    internal static void ResetNames() => Array.Copy(s_defaultNames, s_names, LayerCount);

    public readonly bool Contains(int layer) => layer is >= 0 and < LayerCount && (_mask & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => _mask == other._mask;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => _mask;
    public override readonly string ToString() => $"LayerMask({_mask})";
}
