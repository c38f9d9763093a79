using Xunit.Abstractions;
using Xunit.Sdk;

namespace Mirelo.Tests;

/// <summary>
/// Marks a test class that builds only the engine's own state (its runtime, its data folder), so it may run
/// next to any other. Unmarked classes may touch the game's process-wide references and run one at a time.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SideBySideAttribute : Attribute
{
}

/// <summary>
/// How test classes are grouped: a marked class (or one naming its own collection) is a collection of its
/// own and runs in parallel; every other class joins one shared collection, run in turn. New game tests so
/// start out safe, and a class opts in once it is seen to share nothing.
/// </summary>
public sealed class SharedStateCollections : IXunitTestCollectionFactory
{
    private readonly CollectionPerClassTestCollectionFactory perClass;
    private readonly ITestCollection shared;

    public SharedStateCollections(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink)
    {
        perClass = new CollectionPerClassTestCollectionFactory(testAssembly, diagnosticMessageSink);
        shared = new TestCollection(testAssembly, null, "Game state shared by the process");
    }

    public string DisplayName => "shared game state in one collection, the rest side by side";

    public ITestCollection Get(ITypeInfo testClass)
    {
        bool own = testClass.GetCustomAttributes(typeof(SideBySideAttribute)).Any()
            || testClass.GetCustomAttributes(typeof(CollectionAttribute)).Any();
        return own ? perClass.Get(testClass) : shared;
    }
}
