namespace Engine.Core;

/// <summary>Names of the 32 object layers. Layer 2 is the one ray casts skip.</summary>
public sealed class LayerTable
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    /// <summary>Every layer except <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    private readonly string[] _names = new string[Count];

    public LayerTable()
    {
        for (var i = 0; i < Count; i++) _names[i] = "";
        _names[Default] = "Default";
        _names[IgnoreRaycast] = "IgnoreRaycast";
        _names[UI] = "UI";
    }

    public void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer));
        _names[layer] = name ?? "";
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public string NameOf(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>The index of the named layer, or -1.</summary>
    public int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public int MaskOf(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>The current context's layer names, for scripts and scenes that name their layers.</summary>
public static class LayerNames
{
    private static LayerTable Table => EngineContext.Current.Layers;

    /// <summary>Names a layer (0 to 31); a layer outside that range is an error.</summary>
    public static void Set(int layer, string name) => Table.SetName(layer, name);

    /// <summary>The layer's index, or -1 for a name no layer has.</summary>
    public static int IndexOf(string name) => Table.IndexOf(name);

    /// <summary>The layer's name, or "" for an unnamed layer or one outside 0 to 31.</summary>
    public static string NameOf(int layer) => Table.NameOf(layer);

    /// <summary>A culling or ray mask of the named layers.</summary>
    public static int MaskOf(string name) => Table.MaskOf(name);
}
