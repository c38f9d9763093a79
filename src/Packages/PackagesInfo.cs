namespace Mirelo.Packages;

/// <summary>Our own stand-ins for the platform packages the game is configured with.</summary>
internal static class PackagesInfo
{
}
