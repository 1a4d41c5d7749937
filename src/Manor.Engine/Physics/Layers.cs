namespace Manor.Engine.Physics;

/// <summary>
/// Names of the 32 physics layers. Layer 0 is "Default" and layer 2 "Ignore Raycast" (left out of
/// <see cref="Physics.DefaultRaycastLayers"/>); the game names its own layers with <see cref="Register"/>.
/// Names are process-wide, like the layer table of a project.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string?[] Names = CreateBuiltIn();

    private static string?[] CreateBuiltIn()
    {
        var names = new string?[32];
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        return names;
    }

    /// <summary>Names a layer. Naming a layer again with the same name is allowed; taking a name or a built-in layer already used is not.</summary>
    public static void Register(int layer, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0-31.");
        lock (Names)
        {
            if (Names[layer] == name) return;
            if (Names[layer] is not null) throw new InvalidOperationException($"Layer {layer} is already named '{Names[layer]}'.");
            if (Array.IndexOf(Names, name) >= 0) throw new InvalidOperationException($"Layer name '{name}' is already used.");
            Names[layer] = name;
        }
    }

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        lock (Names) return Array.IndexOf(Names, name);
    }

    /// <summary>The name of a layer, or the empty string when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return string.Empty;
        lock (Names) return Names[layer] ?? string.Empty;
    }
}
