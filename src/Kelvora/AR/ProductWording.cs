using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;

namespace Kelvora.AR;

/// <summary>
/// Words a label of a scene shared by several products for the product being visited (a book's
/// page, a poster): the scene lists a text for each product title, and a title it does not list
/// keeps the label's own text.
/// </summary>
[NotInContent]
public sealed class ProductWording : Component
{
    public Text? label;
    public List<string> products = new();
    public List<string> texts = new();

    protected override void Awake()
    {
        var at = products.IndexOf(Prefs.GetString("ProductTitle", ""));
        if (at >= 0 && at < texts.Count && label is not null) label.text = texts[at];
    }
}
