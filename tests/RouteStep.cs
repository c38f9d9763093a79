using Xunit.Sdk;

namespace Mirelo.Tests;

/// <summary>Runs one named leg of a long playthrough test, so a failure says where along the way it broke.</summary>
internal static class RouteStep
{
    public static void Run(string name, Action leg)
    {
        try
        {
            leg();
        }
        catch (Exception e) when (e is not RouteStepFailed)
        {
            throw new RouteStepFailed(name, e);
        }
    }
}

internal sealed class RouteStepFailed(string step, Exception inner)
    : XunitException($"at the step \"{step}\": {inner.Message}", inner);
