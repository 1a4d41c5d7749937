namespace Manor.Testing;

// UI conveniences, through the client's own Manor.Engine.UI.UiSystem (FindWidget, Click, Type,
// VisibleWidgets). Clicks and typing act at once, through the same pointer path as the mouse; the
// game reacts in its handlers, and anything it defers shows after the next Step.
public sealed partial class HeadlessClient
{
    private const string UiSystemType = "Manor.Engine.UI.UiSystem";

    /// <summary>Clicks the named widget as the mouse would; throws when it is missing, hidden or covered.</summary>
    public void Click(string widgetName)
    {
        int before = LogLines.Count;
        if (!TryClick(widgetName)) throw WidgetFailure("Click on", widgetName, before);
    }

    /// <summary>Clicks the named widget; false when it is missing, hidden or covered (the engine logs why).</summary>
    public bool TryClick(string widgetName) => (bool)CallUi("Click", widgetName)!;

    /// <summary>Clicks the named input field and types the text into it as keys would ('\n' submits); throws when that fails.</summary>
    public void Type(string widgetName, string text)
    {
        int before = LogLines.Count;
        if (!(bool)CallUi("Type", widgetName, text)!) throw WidgetFailure("Typing into", widgetName, before);
    }

    /// <summary>
    /// The text the named widget shows: a label's plain text, a button's caption, a field's text, a
    /// selector's current title. Throws when there is no such widget or it shows no text.
    /// </summary>
    public string ReadText(string widgetName)
    {
        var widget = FindWidget(widgetName) ?? throw WidgetFailure("Reading", widgetName, LogLines.Count);
        var member = widget.TypeName switch
        {
            "Manor.Engine.UI.Label" => "ShownText",
            "Manor.Engine.UI.Button" => "Caption",
            "Manor.Engine.UI.InputField" => "Text",
            "Manor.Engine.UI.HorizontalSelector" => "Title",
            _ => throw new InvalidOperationException($"Widget '{widgetName}' of client '{Name}' is a {widget.TypeName}, which shows no text; read its members through FindWidget."),
        };
        return widget.Get<string?>(member) ?? string.Empty;
    }

    /// <summary>The widget of that name (visible ones first, controls before decorations), or null.</summary>
    public ObjectProxy? FindWidget(string widgetName) => (ObjectProxy?)CallUi("FindWidget", widgetName);

    /// <summary>Names of the visible widgets, back to front.</summary>
    public IReadOnlyList<string> VisibleWidgets() => VisibleWidgetKinds().Select(static w => w.Name).ToList();

    /// <summary>Name and kind of each visible widget, back to front, as the "widgets" script step lists them.</summary>
    public IReadOnlyList<(string Name, string Kind)> VisibleWidgetKinds()
    {
        var list = (List<object?>?)CallUi("VisibleWidgets") ?? [];
        return list.Cast<ObjectProxy>().Select(static w => (w.Get<string>("Name"), w.Get<string>("Kind"))).ToList();
    }

    public bool IsWidgetVisible(string widgetName) => VisibleWidgets().Contains(widgetName);

    private object? CallUi(string method, params object?[] args)
    {
        using var scope = EnterContext();
        var uiType = Context.FindType(UiSystemType)
            ?? throw new NotSupportedException($"HeadlessClient.{method} needs {UiSystemType}, which this build of Manor.Engine does not have.");
        if (!uiType.GetMethods().Any(m => m.Name == method))
            throw new NotSupportedException($"HeadlessClient needs {UiSystemType}.{method}, which this build of Manor.Engine does not have.");
        var getSystem = _runtimeType!.GetMethod("GetSystem")!.MakeGenericMethod(uiType);
        var system = Invoke(() => getSystem.Invoke(Runtime, []))!;
        return Export(Reflect.Call(uiType, system, method, args, Import));
    }

    private InvalidOperationException WidgetFailure(string what, string widgetName, int logLinesBefore)
    {
        var why = LogLines.Skip(logLinesBefore).LastOrDefault(static l => l.StartsWith("UI ", StringComparison.Ordinal)) ?? "no such widget";
        return new InvalidOperationException(
            $"{what} '{widgetName}' in client '{Name}' failed ({why}). Visible widgets: {string.Join(", ", VisibleWidgets())}.");
    }
}
