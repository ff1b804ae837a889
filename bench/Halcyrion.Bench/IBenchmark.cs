namespace Halcyrion.Bench;

/// <summary>One figure: our time against an anchor measured in the same run, as a ratio where higher is better.</summary>
internal interface IBenchmark
{
    string Name { get; }

    double Run();
}
