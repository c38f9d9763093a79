/*
 * Passes a quit request straight to the host, itself saving nothing first.
 */
using Mirelo.Engine;

namespace Mirelo.Game;

public class ApplicationManager : Component
{
    public void Quit() => Runtime.Host.Quit();
}
