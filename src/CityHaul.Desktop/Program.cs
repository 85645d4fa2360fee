/*
 * Passes the command line to HostEntry.Run, whose result becomes the exit code.
 */
using CityHaul.Desktop.Host;

namespace CityHaul.Desktop;

public static class Program
{
    public static int Main(string[] args) => HostEntry.Run(args);
}
