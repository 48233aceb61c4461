namespace Tavik.Engine;

/// <summary>The named layer table (0 "Default", 2 "Ignore Raycast", 5 "UI"; the game defines the rest).</summary>
public static class LayerMask
{
    private static readonly string?[] s_names = new string?[32];
    private static readonly object s_lock = new();

    static LayerMask()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    /// <summary>Names a layer slot (the game's layer table is set up once at start).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (s_lock) s_names[layer] = name;
    }

    public static int NameToLayer(string name)
    {
        lock (s_lock)
            for (int i = 0; i < 32; i++)
                if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return "";
        lock (s_lock) return s_names[layer] ?? "";
    }

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names) => GetMask((ReadOnlySpan<string>)names);

    /// <summary>The span form is the one calls with a list of names pick: no array is made per call (the aim
    /// trace asks every frame).</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = -1;
}
