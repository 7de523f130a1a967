namespace Trevanto.Game.Shell;

/// <summary>What the desktop offers for a shared picture: opening its folder, copying it to the clipboard.</summary>
public interface IDesktopShare
{
    /// <summary>Opens the folder in the file manager; false with the reason when it cannot.</summary>
    bool openFolder(string folder, out string? error);

    /// <summary>Puts the PNG picture on the clipboard; false when the desktop does not allow it.</summary>
    bool copyImage(string path, out string? error);
}

/// <summary>A desktop without either (tests, unknown systems).</summary>
public sealed class NoDesktopShare : IDesktopShare
{
    public List<string> openedFolders { get; } = new();

    public bool canOpen { get; init; } = true;

    public bool openFolder(string folder, out string? error)
    {
        openedFolders.Add(folder);
        error = canOpen ? null : "no file manager";
        return canOpen;
    }

    public bool copyImage(string path, out string? error)
    {
        error = "no clipboard";
        return false;
    }
}

/// <summary>After a picture was written: it goes to the clipboard where the desktop allows, and the folder is offered.</summary>
public static class Share
{
    public static void Offer(App.GameManager gm, string path, string message)
    {
        bool copied = gm.desktop.copyImage(path, out _);
        var text = Localization.Language.Format("shareSaved", path);
        if (copied)
            text += "\n" + Localization.Language.Text("shareCopied");
        Dialogs.ModalAlert.Ask(text, () =>
        {
            var folder = Path.GetDirectoryName(path) ?? gm.dataFolder;
            if (!gm.desktop.openFolder(folder, out var error))
            {
                Engine.Logging.Log.warning("Opening " + folder + " failed: " + error);
                Dialogs.ModalAlert.Tell(Localization.Language.Format("shareFolderFailed", error ?? ""), null);
            }
        }, null);
        _ = message;
    }
}
