namespace Manor.Game.Map;

/// <summary>A map file that cannot be used; the message names the file, the line and the thing at fault.</summary>
public sealed class ManorMapException : Exception
{
    public ManorMapException(string file, int line, string thing, string problem)
        : base($"{file}, line {line}: {thing}: {problem}")
    {
        File = file;
        Line = line;
        Thing = thing;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public string Thing { get; }
    public string Problem { get; }
}
