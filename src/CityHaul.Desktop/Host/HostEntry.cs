namespace CityHaul.Desktop.Host;

/// <summary>From the raw command line to an exit code.</summary>
public static class HostEntry
{
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: {parsed.Error} (see --help)");
            return HostExitCodes.BadCommandLine;
        }
        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            stdout.Write(CommandLine.Usage);
            return HostExitCodes.Ok;
        }
        return new GameHost(options, stderr).Run();
    }
}
