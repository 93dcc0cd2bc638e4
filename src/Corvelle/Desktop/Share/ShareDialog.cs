using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Media;
using Kelvora.Platform.UI;

namespace Corvelle.Desktop.Share;

/// <summary>
/// The share dialog: a panel over everything with the file's name, one button per share action,
/// a line that says what happened, and Close. It is made of ordinary UI objects, so the window
/// draws it and scripts click it like any other control.
/// </summary>
internal static class ShareDialog
{
    public const string ObjectName = "ShareDialog";
    private const int AboveEverything = 1000;
    private static readonly Color Panel = new(0.97f, 0.97f, 0.98f);
    private static readonly Color Ink = new(0.12f, 0.12f, 0.16f);
    private static readonly Color Accent = new(0.2f, 0.4f, 0.85f);

    /// <summary>Opens the dialog for the request's files, replacing one that is already open.</summary>
    public static GameObject Open(ShareRequest request, ShareActions actions)
    {
        var files = request.Files;
        GameObject.Find(ObjectName)?.Destroy();
        var root = new GameObject(ObjectName);
        root.AddComponent<Canvas>().sortingOrder = AboveEverything;
        root.AddComponent<RectTransform>().Stretch();

        // The dimmed screen behind the panel takes the pointer, so nothing behind it is pressed.
        var dim = Element("Dim", root, Vector2.Zero, Vector2.Zero);
        dim.GetComponent<RectTransform>()!.Stretch();
        dim.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);

        var panel = Element("Panel", root, Vector2.Zero, new Vector2(440, 490));
        var panelImage = panel.AddComponent<Image>();
        (panelImage.color, panelImage.cornerRadius) = (Panel, 16);

        var title = files.Count == 1 ? $"Share “{request.DisplayName}”" : $"Share {request.DisplayName}";
        Label("Title", panel, new Vector2(0, -190), new Vector2(400, 40), title, 24, bold: true);
        var status = Label("Status", panel, new Vector2(0, 150), new Vector2(400, 50), "", 18);

        var y = -120f;
        foreach (var (label, run) in actions.All)
        {
            var button = ButtonWith(label, panel, new Vector2(0, y), Accent, Color.white);
            button.onClick.AddListener(() =>
            {
                var missing = files.FirstOrDefault(f => !File.Exists(f));
                status.text = missing is not null ? $"The file is gone: {Path.GetFileName(missing)}." : run(request);
                if (missing is not null || status.text.StartsWith("Cannot", StringComparison.Ordinal)) Log.Error("Share: " + status.text);
                else Log.Info("Share: " + status.text);
            });
            y += 62;
        }
        var close = ButtonWith("Close", panel, new Vector2(0, 200), new Color(0.88f, 0.88f, 0.9f), Ink);
        close.onClick.AddListener(root.Destroy);
        // Over everything, so the back key closes it before the photo panel it came from.
        var card = root.AddComponent<UIView>();
        (card.closesOnBack, card.backButton) = (true, close);
        return root;
    }

    private static GameObject Element(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var rect = o.AddComponent<RectTransform>();
        (rect.anchoredPosition, rect.sizeDelta) = (position, size);
        return o;
    }

    private static Text Label(string name, GameObject parent, Vector2 position, Vector2 size, string text, float fontSize, bool bold = false)
    {
        var label = Element(name, parent, position, size).AddComponent<Text>();
        (label.text, label.fontSize, label.color, label.bold) = (text, fontSize, Ink, bold);
        return label;
    }

    private static Button ButtonWith(string label, GameObject parent, Vector2 position, Color fill, Color ink)
    {
        var o = Element(label, parent, position, new Vector2(340, 50));
        var image = o.AddComponent<Image>();
        (image.color, image.cornerRadius) = (fill, 10);
        var button = o.AddComponent<Button>();
        var text = Label("Label", o, Vector2.Zero, new Vector2(340, 50), label, 20);
        text.color = ink;
        text.GetComponent<RectTransform>()!.Stretch();
        return button;
    }
}
