namespace Mirelo.Bench;

/// <summary>One benchmark: prints its own figures. Found by reflection, so a new one is just a new file.</summary>
public interface IBench
{
    string Name { get; }

    void Run(string[] args);
}
