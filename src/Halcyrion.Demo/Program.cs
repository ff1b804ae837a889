using System.Reflection;

namespace Halcyrion.Demo;

internal static class Program
{
    private static int Main(string[] args)
    {
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        Console.WriteLine("Halcyrion demo " + version);
        return 0;
    }
}
