namespace Huedrop.Desktop;

static class Program
{
    static int Main(string[] args)
    {
        Console.WriteLine("Huedrop");
        return 0;
    }
}
