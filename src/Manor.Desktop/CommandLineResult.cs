namespace Manor.Desktop;

/// <summary>The outcome of parsing the command line: options, or an error, or a request for help.</summary>
public sealed record CommandLineResult(DesktopOptions? Options, string? Error, bool HelpRequested = false)
{
    public bool IsValid => Options is not null && Error is null;
}
