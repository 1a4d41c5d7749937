namespace Manor.Testing.Fixture;

/// <summary>Statics of the stand-in game assembly: each client context has its own.</summary>
public static class ProbeStatics
{
    public static string? Marker;

    public static int BootstrapCalls;

    /// <summary>Lifecycle calls of every probe, "call object", in order.</summary>
    public static List<string> Events { get; } = new();
}
