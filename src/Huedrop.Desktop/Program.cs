namespace Huedrop.Desktop;

static class Program
{
    static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("huedrop: " + error);
            return GameHost.ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.Write(HostOptions.Usage);
            return GameHost.ExitOk;
        }
        return new GameHost(options, Console.Error).Run();
    }
}
