using Kelvora.Content;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;

namespace Kelvora.Shell;

/// <summary>
/// "Show a page": a camera view over the menu that finds which product of the catalogue the reader
/// holds up (its cover or any of its pages, through the library index) and chooses it as its row in
/// the list does (the title for "ProductTitle", the camera gate, then the product's scene, which
/// downloads it when it is not on this machine), handing the page seen to that scene so it is
/// followed at once. A page the library does not hold shows and says nothing; a page of a product
/// the catalogue no longer lists is not opened. Without a library index the view says so, and the
/// list works as before.
/// </summary>
[NotInContent]
public sealed class PageSearch : Component
{
    public UIView? view;
    public Text? status;
    /// <summary>Shown when the camera was refused: asks again.</summary>
    public GameObject? askAgain;
    /// <summary>The kit's camera of the menu, enabled while the view looks, so camera frames are taken then.</summary>
    public TrackingCamera? trackingCamera;
    public CameraPermissionPrompt? cameraPrompt;
    public CatalogueMenu? catalogueMenu;

    public const string LookingText = "Hold the cover or any page of a book or poster up to the camera.";
    public const string PreparingText = "Getting the library's pages ready…";
    public const string UnavailableText = "Corvelle cannot recognise pages just now. Choose your book from the list instead.";
    public const string RefusedText = "Corvelle needs the camera to see your page.";

    private bool _looking;
    private LibraryIndexLoad? _load;
    private IPageLibrary? _library;
    private Task<PageSighting?>? _search;
    private IPageLibrary? _searching;
    private long _searched;
    private string? _lastFailure;
    private readonly HashSet<string> _notListed = new(StringComparer.Ordinal);

    /// <summary>Whether camera images are being searched.</summary>
    public bool IsLooking => _looking;

    /// <summary>How many camera images have been searched, for measurements.</summary>
    public int Searches { get; private set; }

    protected override void Start() => VisitService.Current.Catalogue.Changed += CatalogueChanged;

    protected override void OnDestroy() => VisitService.Current.Catalogue.Changed -= CatalogueChanged;

    /// <summary>Opens the view and asks for the camera (bound to the menu's "Show a page" button).</summary>
    public void Open()
    {
        Log.Info("Show a page");
        view?.Show();
        AskForCamera();
    }

    /// <summary>Asks for the camera, then looks (also bound to the view's button after a refusal).</summary>
    public void AskForCamera()
    {
        askAgain?.SetActive(false);
        Say("");
        if (cameraPrompt is null) StartLooking();
        else cameraPrompt.Ask(StartLooking, Refused);
    }

    /// <summary>Closes the view and the camera (bound to its Back button).</summary>
    public void Close()
    {
        StopLooking();
        view?.Hide();
    }

    private void Refused()
    {
        Say(RefusedText);
        askAgain?.SetActive(true);
    }

    private void StartLooking()
    {
        if (_looking) return;
        _looking = true;
        var kit = TrackingKit.Instance;
        kit.Init();
        _searched = kit.CameraImage?.Sequence ?? -1;
        if (trackingCamera is not null) trackingCamera.Enabled = true;
        _load = VisitService.Current.Library.Prepare(VisitService.Current.Catalogue);
    }

    private void StopLooking()
    {
        _looking = false;
        if (trackingCamera is not null) trackingCamera.Enabled = false;
    }

    /// <summary>A new catalogue while the view looks: its index is made ready, and the one in use serves until then.</summary>
    private void CatalogueChanged()
    {
        if (_looking) _load = VisitService.Current.Library.Prepare(VisitService.Current.Catalogue);
    }

    protected override void Update()
    {
        // The back key closes the view itself.
        if (_looking && view is { IsVisible: false }) StopLooking();
        if (_search is { IsCompleted: true } done)
        {
            _search = null;
            Searches++;
            if (done.IsFaulted)
            {
                // Said once for a fault that repeats frame after frame.
                var failure = done.Exception!.InnerException?.Message;
                if (failure != _lastFailure) Log.Error($"The page search failed on a camera image: {failure}");
                _lastFailure = failure;
            }
            else if (_looking && _searching == _library && done.Result is { } seen) Seen(seen);
        }
        if (!_looking) return;
        if (_load is { IsDone: true } loaded)
        {
            _library = loaded.Library;
            _load = null;
        }
        if (_library is null)
        {
            Say(_load is null ? UnavailableText : _load.Progress > 0 ? $"{PreparingText} {_load.Progress * 100:0} %" : PreparingText);
            return;
        }
        Say(LookingText);
        if (_search is null && TrackingKit.Instance.CameraImage is { } image && image.Sequence > _searched)
        {
            _searched = image.Sequence;
            var library = _searching = _library;
            _search = Engine.Current.Background.Run("the page search", () => library.Find(image));
        }
    }

    private void Seen(PageSighting seen)
    {
        if (VisitService.Current.Catalogue.Current?.Find(seen.Product) is null)
        {
            // The index in use may be a catalogue behind while the new one's is fetched: its products gone since are not opened.
            if (_notListed.Add(seen.Product)) Log.Info($"A page of '{seen.Product}' is in view, but the catalogue no longer lists it: it is not opened.");
            return;
        }
        var page = seen is { Target: { } target, Homography: { } homography } ? new FoundPage(seen.Product, target, homography) : null;
        Log.Info($"Shown a page of '{seen.Product}'" + (page is null ? "" : $": '{page.Target}'"));
        Close();
        catalogueMenu?.Choose(seen.Product, page);
    }

    private void Say(string text)
    {
        if (status is not null && status.text != text) status.text = text;
    }
}
