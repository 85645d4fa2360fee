namespace CityHaul.Desktop.Host;

/// <summary>From the raw command line to an exit code.</summary>
public static class HostEntry
{
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        StartupMarks.Mark("main");
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        // The display check waits on the X server (whose GL side may only start at the first ask) and the window
        // waits on it: it starts before the command line is read, on a worker, unless no window is wanted.
        var display = GameHost.MayOpenWindow(args) ? GameHost.StartDisplayCheck() : null;
        var parsed = CommandLine.Parse(args);
        StartupMarks.Mark("parsed");
        if (!parsed.Ok || parsed.Options!.ShowHelp || parsed.Options.Headless) GameHost.Abandon(display);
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
        return new GameHost(options, stderr, display).Run();
    }
}
