namespace Skyshield.Engine.Physics;

/// <summary>
/// Layers are an object's <c>Layer</c> number, 0..31; masks are int bit sets of layers.
/// A layer outside 0..31 is in no mask, so a typo never matches everything.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    /// <summary>Objects on this layer are skipped by ray casts with the default mask (aim markers, effects).</summary>
    public const int IgnoreRaycast = 2;
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
    public const int All = -1;
    public const int None = 0;

    public static int Mask(int layer) => (uint)layer < Count ? 1 << layer : 0;

    public static bool Contains(int mask, int layer) => (uint)layer < Count && (mask & (1 << layer)) != 0;
}

/// <summary>Names for layers, so scene code can say what a layer is for instead of a bare number.</summary>
public sealed class LayerNames
{
    private readonly string?[] names = new string?[Layers.Count];

    public LayerNames()
    {
        names[Layers.Default] = "Default";
        names[Layers.IgnoreRaycast] = "IgnoreRaycast";
    }

    /// <summary>The layer's name, or null when it has none.</summary>
    public string? NameOf(int layer) => (uint)layer < Layers.Count ? names[layer] : null;

    public void Name(int layer, string? name)
    {
        if ((uint)layer >= Layers.Count)
            throw new ArgumentOutOfRangeException(nameof(layer), $"Layers run from 0 to {Layers.Count - 1}, not {layer}.");
        if (name is not null)
        {
            int taken = Find(name);
            if (taken >= 0 && taken != layer)
                throw new ArgumentException($"Layer {taken} is already called '{name}'.", nameof(name));
        }
        names[layer] = name;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public int Find(string name)
    {
        for (int i = 0; i < names.Length; i++)
            if (names[i] == name)
                return i;
        return -1;
    }

    /// <summary>A mask of the named layers; an unknown name is a bug in our scene code, so it throws.</summary>
    public int Mask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (string name in layerNames)
        {
            int layer = Find(name);
            if (layer < 0)
                throw new ArgumentException($"No layer is called '{name}'.", nameof(layerNames));
            mask |= 1 << layer;
        }
        return mask;
    }
}
