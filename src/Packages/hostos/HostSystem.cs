using Mirelo.Engine;

namespace Mirelo.Packages.Hostos;

/// <summary>
/// The host system's services the game asks for: opening a web or store address and sharing a text.
/// Main thread only.
/// </summary>
public static class HostSystem
{
    /// <summary>
    /// Hands an absolute http or https address to the machine's opener, as one argument. Anything else
    /// (other schemes, relative or malformed text, control characters) is refused with a log line.
    /// </summary>
    public static bool OpenAddress(Runtime runtime, string? address)
    {
        if (address == null || !IsOpenable(address))
        {
            runtime.Log.Error($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        if (!runtime.Host.OpenUrl(address))
        {
            runtime.Log.Error($"The system couldn't open '{address}'.");
            Unopened(runtime, address);
            return false;
        }
        return true;
    }

    /// <summary>No browser took the address (none here, or the opener gave up): the player gets it on the
    /// clipboard and a note on screen, rather than a button that seems to do nothing.</summary>
    public static void Unopened(Runtime runtime, string address)
    {
        runtime.Host.SetClipboard(address);
        ShareNotice.Show(runtime, "No web browser opened it — the link is copied to the clipboard.");
    }

    /// <summary>An absolute http/https address with nothing in it that a command line could read another way.</summary>
    public static bool IsOpenable(string address)
    {
        if (address.Length == 0 || address.Length > 2048 || address[0] == '-')
        {
            return false;
        }
        foreach (char ch in address)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch))
            {
                return false;
            }
        }
        return UrlPolicy.IsWebAddress(address);
    }

    /// <summary>
    /// The desktop's stand-in for a phone's share sheet: the subject and the text go on the clipboard,
    /// and a short note on screen says so.
    /// </summary>
    public static void Share(Runtime runtime, string subject, string text)
    {
        runtime.Host.SetClipboard(subject + "\n" + text);
        runtime.Log.Info($"Shared to the clipboard: {subject} {text}");
        ShareNotice.Show(runtime, "Link copied to the clipboard — paste it to share " + subject + "!");
    }
}
