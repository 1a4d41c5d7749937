namespace Manor.Desktop;

/// <summary>The outcome of parsing the command line: options, or an error, or a request for help or the version.</summary>
public sealed record CommandLineResult(DesktopOptions? Options, string? Error, bool HelpRequested = false, bool VersionRequested = false)
{
    public bool IsValid => Options is not null && Error is null;
}
