namespace Hookline.Engine.Core;

/// <summary>
/// The names of a host's 32 object layers. The engine names its own few (0 "Default", 1 "TransparentFX",
/// 2 "Ignore Raycast", which ray queries skip by default, 4 "Water", 5 "UI"); the game names the rest at
/// start-up. A layer keeps the first name it is given, and a name belongs to one layer.
/// </summary>
public sealed class LayerNames
{
    public const int Count = 32;
    public const int Default = 0, TransparentFX = 1, IgnoreRaycast = 2, Water = 4, UI = 5;

    readonly string[] names = new string[Count];

    public LayerNames()
    {
        Array.Fill(names, "");
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
    }

    /// <summary>Names a layer. Naming it again with the same name does nothing; any other clash throws.</summary>
    public void Set(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} is not 0 to 31");
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a layer name cannot be empty", nameof(name));
        if (names[layer] == name) return;
        if (names[layer].Length > 0)
            throw new InvalidOperationException($"layer {layer} is already named \"{names[layer]}\", not \"{name}\"");
        int other = NameToLayer(name);
        if (other >= 0) throw new InvalidOperationException($"layer name \"{name}\" is already layer {other}");
        names[layer] = name;
    }

    /// <summary>The layer with that name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(names, name);
    }

    /// <summary>The layer's name, or "" for an unnamed layer.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] : "";
}
