using System.Resources;

namespace Mirelo.Game;

/// <summary>
/// The web and store links of the menus. The values are build configuration, kept in MenuLinks.resx
/// next to this file; change them there.
/// </summary>
public static class MenuLinks
{
    private static readonly ResourceManager Values = new(typeof(MenuLinks));

    public static string SiblingLink1 => Get(nameof(SiblingLink1));

    public static string SiblingLink2 => Get(nameof(SiblingLink2));

    public static string SiblingLink4 => Get(nameof(SiblingLink4));

    public static string SiblingLink5 => Get(nameof(SiblingLink5));

    public static string MoreGamesLink => Get(nameof(MoreGamesLink));

    public static string StoreLink => Get(nameof(StoreLink));

    public static string PrivacyLink => Get(nameof(PrivacyLink));

    public static string PartnerGameLink => Get(nameof(PartnerGameLink));

    /// <summary>A missing value is an empty link, which the opener refuses with a log line.</summary>
    private static string Get(string name) => Values.GetString(name, System.Globalization.CultureInfo.InvariantCulture) ?? "";
}
