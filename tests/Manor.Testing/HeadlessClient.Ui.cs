namespace Manor.Testing;

// UI conveniences: they go through the client's own Manor.Engine.UI.UiSystem, found by name, so a
// build of the engine without a member says which one is missing instead of failing obscurely.
public sealed partial class HeadlessClient
{
    private const string UiSystemType = "Manor.Engine.UI.UiSystem";

    /// <summary>Presses the widget of that name as a pointer press and release would.</summary>
    public void Click(string widgetName) => CallUi(nameof(Click), widgetName);

    /// <summary>Types text into the input field of that name.</summary>
    public void Type(string widgetName, string text) => CallUi(nameof(Type), widgetName, text);

    /// <summary>The text a label, button caption or input field of that name shows.</summary>
    public string ReadText(string widgetName) => (string?)CallUi(nameof(ReadText), widgetName) ?? string.Empty;

    /// <summary>Names of the widgets visible now, in drawing order.</summary>
    public IReadOnlyList<string> VisibleWidgets()
        => CallUi(nameof(VisibleWidgets)) is IEnumerable<object?> names ? names.Select(static n => n?.ToString() ?? string.Empty).ToList() : [];

    private object? CallUi(string method, params object?[] args)
    {
        using var scope = EnterContext();
        var uiType = Context.FindType(UiSystemType)
            ?? throw new NotSupportedException($"HeadlessClient.{method} needs {UiSystemType}, which this build of Manor.Engine does not have.");
        var ui = _runtimeType!.GetMethod("GetSystem")!.MakeGenericMethod(uiType);
        var system = Invoke(() => ui.Invoke(Runtime, []))!;
        if (!uiType.GetMethods().Any(m => m.Name == method))
            throw new NotSupportedException($"HeadlessClient.{method} needs {UiSystemType}.{method}, which this build of Manor.Engine does not have yet.");
        return Export(Reflect.Call(uiType, system, method, args, Import));
    }
}
