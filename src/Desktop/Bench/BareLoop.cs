/*
 * Returns exit code 0 at once, leaving host, game and options untouched.
 */
using Mirelo.Engine;

namespace Mirelo.Desktop.Bench;

internal static class BareLoop
{
    public static int Run(DesktopHost host, Runtime game, DesktopOptions options)
    {
        _ = (host, game, options);
        return 0;
    }
}
