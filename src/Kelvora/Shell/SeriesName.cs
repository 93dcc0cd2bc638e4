using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;

namespace Kelvora.Shell;

/// <summary>The product choice: a product button passes its index and the title is stored for the AR scene.</summary>
[NotInContent]
public sealed class SeriesName : Component
{
    public string currentProductName = "";

    /// <summary>Product titles in the order of the menu's product buttons.</summary>
    public List<string> productSeriesName = new();

    public void ThisProductTitle(int productSeriesIndex)
    {
        var title = productSeriesName[productSeriesIndex];
        currentProductName = title;
        Prefs.SetString("ProductTitle", title);
    }
}
