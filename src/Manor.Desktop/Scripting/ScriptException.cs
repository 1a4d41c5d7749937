namespace Manor.Desktop.Scripting;

/// <summary>A script line that cannot be parsed; the message starts with its line number.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base($"line {line}: {message}") => Line = line;

    public int Line { get; }
}
