using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;

namespace Trevanto.Game.Localization;

/// <summary>
/// Keeps a text mesh showing the text of its key (or a text composed from keys) in the current
/// language: set at creation and again at once whenever the language changes. A key without a text
/// shows the key itself (logged by <see cref="Language.Text"/>).
/// </summary>
public sealed class LocalizedText : Component
{
    private int _shownVersion = -1;
    private bool _subscribed;

    public string localizationKey { get; set; } = "";

    /// <summary>Builds the text from keys instead of showing <see cref="localizationKey"/>.</summary>
    public Func<string>? compose { get; set; }

    public TextMesh? target { get; set; }

    /// <summary>Gives the text mesh the text of the key, now and after every change of language.</summary>
    public static LocalizedText Attach(TextMesh mesh, string key) => attach(mesh, key, null);

    /// <summary>Gives the text mesh a text built from keys, now and after every change of language.</summary>
    public static LocalizedText Attach(TextMesh mesh, Func<string> compose) => attach(mesh, "", compose);

    private static LocalizedText attach(TextMesh mesh, string key, Func<string>? compose)
    {
        var l = mesh.gameObject.getComponent<LocalizedText>() ?? mesh.gameObject.addComponent<LocalizedText>();
        l.target = mesh;
        l.localizationKey = key;
        l.compose = compose;
        l.refresh();
        l.subscribe();
        return l;
    }

    public override void awake() => subscribe();

    public override void start()
    {
        if (_shownVersion != Language.version)
            refresh();
    }

    public override void onDestroy()
    {
        if (_subscribed)
            Language.languageChanged -= refresh;
        _subscribed = false;
    }

    /// <summary>Reads the key again.</summary>
    public void refresh()
    {
        if (isDestroyed)
            return;
        var mesh = target ??= getComponent<TextMesh>();
        if (mesh is null)
            return;
        _shownVersion = Language.version;
        mesh.text = compose is not null ? compose() : Language.Text(localizationKey);
    }

    private void subscribe()
    {
        if (_subscribed || isDestroyed)
            return;
        Language.languageChanged += refresh;
        _subscribed = true;
    }
}
