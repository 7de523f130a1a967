using Trevanto.Engine.Logging;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;

namespace Trevanto.Game.Screens;

/// <summary>The links of the side screens.</summary>
public static class Links
{
    /// <summary>
    /// Opens the address with <see cref="LinkOpener.Current"/>; one that is empty, not absolute or refused is
    /// told in a dialog (also when the refusal comes later). False when it was not handed on.
    /// </summary>
    public static bool Open(string? address)
    {
        address = address?.Trim() ?? "";
        bool ok = Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http" or "mailto";
        if (ok)
        {
            bool inCall = true;
            string target = address;
            var world = Engine.Core.World.Current;
            LinkOpener.Current.open(address, opened =>
            {
                if (opened)
                    return;
                if (inCall)
                    ok = false;
                else
                    world.mainThread.enqueue(() => tellNotOpened(target));
            });
            inCall = false;
        }
        if (!ok)
            tellNotOpened(address);
        return ok;
    }

    private static void tellNotOpened(string address)
    {
        Log.warning("Link not opened: " + address);
        // A mail link is told by its address alone, without subject and body.
        var shown = address.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? address[7..].Split('?')[0] : address;
        ModalAlert.Tell(Language.Format("linkNotOpened", shown), null);
    }

    /// <summary>Opens the address held in the text of a key.</summary>
    public static bool OpenKey(string key) => Open(Language.Text(key));
}
