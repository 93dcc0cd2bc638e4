using System.Numerics;
using Kelvora.Content;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;

namespace Kelvora.Shell;

/// <summary>
/// The menu's list of the library's products, from its catalogue: each row shows the cover, the
/// title, the one-line description, and whether the product is on this machine or what its download
/// costs. The list scrolls, the search box filters it by title, and choosing a row runs the product
/// choice as a product button does (the title for "ProductTitle", then the camera gate). The known
/// catalogue shows at once; a refresh from the content server replaces it when it brings a new one.
/// </summary>
[NotInContent]
public sealed class CatalogueMenu : Component
{
    public const float RowHeight = 94;
    public const float RowGap = 8;

    public ScrollList? list;
    public TextField? search;

    /// <summary>Says why the list is empty: nothing matches the search, or there is no catalogue.</summary>
    public Text? emptyText;

    public SeriesName? seriesName;
    public LoadingScreen? loadingScreen;
    public PermissionsHandler? permissions;
    public CameraPermissionPrompt? cameraPrompt;

    public const string NoCatalogueText = "The library's books could not be listed. Check your connection and start Corvelle again.";

    private readonly List<(CatalogueEntry Product, GameObject Row)> _rows = new();
    private CatalogueStore? _store;
    private string _filter = "";
    private Font? _serif;

    /// <summary>The rows that match the search, in catalogue order.</summary>
    public IEnumerable<GameObject> MatchingRows => Matching().Select(r => r.Row);

    protected override void Start()
    {
        _store = VisitService.Current.Catalogue;
        _store.LoadKnown();
        _store.Changed += Rebuild;
        VisitService.Current.ContentChanged += ShowStatuses;
        search?.onValueChanged.AddListener(() => Filter(search.text));
        Rebuild();
        // With no content server configured there is nothing to ask; the known catalogue is all there is.
        if (Defines.defaultURL.Length > 0) _store.Refresh();
    }

    protected override void OnDestroy()
    {
        if (_store is not null) _store.Changed -= Rebuild;
        VisitService.Current.ContentChanged -= ShowStatuses;
    }

    /// <summary>Shows only the products whose title holds <paramref name="text"/>, in any case.</summary>
    public void Filter(string text)
    {
        _filter = text.Trim();
        Layout();
    }

    protected override void Update() => ShowRowsInView();

    private void Rebuild()
    {
        foreach (var (_, row) in _rows) row.Destroy();
        _rows.Clear();
        var products = _store?.Current?.Products ?? [];
        if (seriesName is not null) seriesName.productSeriesName = products.Select(p => p.Title).ToList();
        for (var i = 0; i < products.Count; i++) _rows.Add((products[i], MakeRow(i, products[i])));
        Layout();
    }

    private IEnumerable<(CatalogueEntry Product, GameObject Row)> Matching() =>
        _rows.Where(r => _filter.Length == 0 || r.Product.Title.Contains(_filter, StringComparison.CurrentCultureIgnoreCase));

    /// <summary>Places the matching rows one under the other and hides the rest.</summary>
    private void Layout()
    {
        var top = 0f;
        var matching = Matching().Select(r => r.Row).ToHashSet();
        foreach (var (_, row) in _rows)
        {
            var rect = row.GetComponent<RectTransform>()!;
            if (!matching.Contains(row)) rect.anchoredPosition = new Vector2(0, float.NaN);
            else
            {
                rect.anchoredPosition = new Vector2(0, top);
                top += RowHeight + RowGap;
            }
        }
        if (list is not null)
        {
            list.contentHeight = MathF.Max(0, top - RowGap);
            list.offset = 0;
            list.Apply();
        }
        if (emptyText is not null)
        {
            emptyText.text = _rows.Count == 0 ? NoCatalogueText : matching.Count == 0 ? $"No book or poster is called “{_filter}”." : "";
            emptyText.GameObject.SetActive(emptyText.text.Length > 0);
        }
        ShowRowsInView();
    }

    /// <summary>Only rows in the list's view are active: the rest cost no drawing, and their covers load once they come into view.</summary>
    private void ShowRowsInView()
    {
        if (list is null) return;
        foreach (var (_, row) in _rows)
        {
            var y = row.GetComponent<RectTransform>()!.anchoredPosition.Y;
            var show = !float.IsNaN(y) && list.IsInView(y, RowHeight);
            if (row.ActiveSelf != show) row.SetActive(show);
        }
    }

    /// <summary>Says again, on every row, whether its product is on this machine (after a deletion).</summary>
    private void ShowStatuses()
    {
        foreach (var (product, row) in _rows)
            if (row.Transform.Find("Status")?.GameObject.GetComponent<Text>() is { } status) status.text = StatusOf(product);
    }

    /// <summary>
    /// Runs the product choice for the listed product titled <paramref name="title"/>, as its row does;
    /// <paramref name="seen"/> is the page of it the camera saw (for its scene to follow from there).
    /// A title the catalogue does not list chooses nothing.
    /// </summary>
    public void Choose(string title, FoundPage? seen)
    {
        var index = _rows.FindIndex(r => r.Product.Title == title);
        if (index >= 0) Choose(index, seen);
    }

    private void Choose(int index, FoundPage? seen = null)
    {
        VisitService.Current.FoundPage = seen;
        seriesName?.ThisProductTitle(index);
        loadingScreen?.ChangeCurrentButton("Product" + index);
        permissions?.VerifyPermission();
        cameraPrompt?.Ask();
    }

    /// <summary>The words under a product's title: on this machine or not, and what it weighs.</summary>
    public static string StatusOf(CatalogueEntry product)
    {
        var file = VisitService.BundlePath(product.Title);
        var size = DownloadedContentDirectory.SizeText(product.Size);
        var pages = product.Pages switch { 0 => "", 1 => " · 1 page", _ => $" · {product.Pages} pages" };
        if (!File.Exists(file) || new FileInfo(file).Length == 0) return $"{size} to download{pages}";
        return BundleFile.ReadContents(file)?.Hash.ToString() == product.Hash ? $"On this computer · {size}{pages}" : $"New version · {size} to download{pages}";
    }

    private GameObject MakeRow(int index, CatalogueEntry product)
    {
        var row = UiElements.Element("Product" + index, list!.content!.GameObject, new Vector2(0, 0), new Vector2(480, RowHeight));
        UiElements.MakeButton(row, "#FFFDF8", 14, "#F4EEE2", "#E6DDCC", () => Choose(index));

        // The title first among the row's labels: it is the button's label.
        _serif ??= Font.FromFile(Path.Combine(Engine.Current.Folders.AssetsPath, "Fonts", "DejaVuSerif.ttf"));
        UiElements.Label(row, "Title", product.Title, new Vector2(100, 10), new Vector2(330, 30), 22, "#2B2A26", bold: true, font: _serif);
        UiElements.Label(row, "Subtitle", product.Description, new Vector2(100, 40), new Vector2(330, 22), 16, "#6E665A");
        UiElements.Label(row, "Status", StatusOf(product), new Vector2(100, 64), new Vector2(330, 20), 14, "#8A7A60", bold: true);
        UiElements.Label(row, "Arrow", "→", new Vector2(432, 27), new Vector2(36, 40), 26, "#C9A227");

        var cover = UiElements.Element("Cover", row, new Vector2(14, 9), new Vector2(72, 76));
        var image = cover.AddComponent<Image>();
        image.color = UiElements.Colour("#E8E0D0");
        image.cornerRadius = 6;
        image.preserveAspect = true;
        image.raycastTarget = false;
        if (_store!.CoverPath(product) is { } path) cover.AddComponent<FileImage>().path = path;
        row.SetActive(false);
        return row;
    }
}
