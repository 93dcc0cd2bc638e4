using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A camera for a machine without one: printable pages lie on a desk in front of a virtual camera,
/// placed, tilted, turned and hidden through <see cref="Place"/> and <see cref="Hide"/>; each frame
/// is rendered with perspective and then mild noise, blur and lighting change. Because every page's
/// true corners and pose are known (<see cref="Truth"/>), it is also the source of tracking tests.
/// Placing and hiding may come from another thread than the one that reads frames.
/// </summary>
public sealed class VirtualDesk : ICameraSource
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (Mat Image, double Width, double Height)> _pages = new(StringComparer.Ordinal);
    private readonly List<(string Page, PagePlacement Placement)> _placed = new();
    private readonly Mat _background;
    // The pages as laid out for the last frame: while nobody moves them, frames start from this copy.
    private Mat? _laidOut;
    private (string Page, PagePlacement Placement)[] _laidOutFor = [];
    // Sensor noise is drawn once into a few frames that take turns: drawing fresh Gaussian noise
    // for every frame cost more than all the rest of the desk's work.
    private const int NoiseFrames = 8;
    private readonly Mat?[] _noise = new Mat?[NoiseFrames];
    private double _noiseSigma;
    private long _frame;
    private FocusMode _focus = FocusMode.CONTINUOUS_AUTO;

    private readonly DeskLens? _lens;
    private readonly CameraIntrinsics _render;

    /// <param name="lens">A webcam lens to see the desk through; the desk then knows its camera no better than a webcam does and reports the usual guess as its intrinsics.</param>
    public VirtualDesk(int width = 640, int height = 480, DeskConditions? conditions = null, DeskLens? lens = null)
    {
        Width = width;
        Height = height;
        Conditions = conditions ?? new DeskConditions();
        _lens = lens;
        Intrinsics = lens is null ? CameraIntrinsics.FromFieldOfView(width, height, 56) : UnknownLens.Guess(width, height);
        _render = lens?.RenderIntrinsics ?? Intrinsics;
        _background = DeskBackground.Draw(width, height);
    }

    /// <summary>Where a page is in a rendered frame: its corners (top-left, top-right, bottom-right, bottom-left) and its pose.</summary>
    public readonly record struct PageTruth(Point2f[] Corners, TargetPose Pose, double VisibleFraction);

    public string Description => "virtual desk";

    /// <summary>The desk's camera name for stored camera models: a desk with a lens is a different camera for each lens.</summary>
    public string DeviceName => _lens is null ? "virtual desk" : $"virtual desk {_lens.Name}";

    public DeskLens? Lens => _lens;

    public bool HasEnded => false;

    public int Width { get; }

    public int Height { get; }

    public CameraIntrinsics Intrinsics { get; }

    public double FrameInterval => 1 / 30.0;

    public DeskConditions Conditions { get; set; }

    public FocusMode FocusMode
    {
        get { lock (_gate) return _focus; }
    }

    public IReadOnlyCollection<string> PageNames
    {
        get { lock (_gate) return _pages.Keys.ToArray(); }
    }

    /// <summary>Adds a page image (BGR, copied) printed at the given width in metres.</summary>
    public void AddPage(string name, Mat image, double widthMetres)
    {
        lock (_gate)
        {
            if (_pages.Remove(name, out var old)) old.Image.Dispose();
            ForgetLayout();
            _pages[name] = (image.Clone(), widthMetres, widthMetres * image.Height / image.Width);
        }
    }

    /// <summary>Adds every target of the datasets in a folder as a page; returns how many.</summary>
    public int AddPagesFrom(string dataSetFolder)
    {
        var added = 0;
        if (!Directory.Exists(dataSetFolder)) return 0;
        foreach (var xml in Directory.GetFiles(dataSetFolder, "*.xml").Order(StringComparer.Ordinal))
        {
            var description = DataSetDescription.Read(xml, out _);
            if (description is null || DataSetFile.Read(description, out _) is not { } models) continue;
            foreach (var m in models)
            {
                AddPage(m.Name, m.Colour, m.Description.Width);
                m.Dispose();
                added++;
            }
        }
        return added;
    }

    /// <summary>Puts a page on the desk, or moves it; false for a page the desk does not have.</summary>
    public bool Place(string page, PagePlacement placement)
    {
        lock (_gate)
        {
            if (!_pages.ContainsKey(page)) return false;
            _placed.RemoveAll(p => p.Page == page);
            _placed.Add((page, placement));
            return true;
        }
    }

    /// <summary>Takes one page out of view, or all when <paramref name="page"/> is null.</summary>
    public void Hide(string? page = null)
    {
        lock (_gate)
        {
            if (page is null) _placed.Clear();
            else _placed.RemoveAll(p => p.Page == page);
        }
    }

    public PagePlacement? PlacementOf(string page)
    {
        lock (_gate)
            foreach (var p in _placed)
                if (p.Page == page) return p.Placement;
        return null;
    }

    /// <summary>The true corners and pose of a placed page, or null when it is not on the desk.</summary>
    public PageTruth? Truth(string page)
    {
        lock (_gate)
        {
            foreach (var (name, placement) in _placed)
            {
                if (name != page) continue;
                var (image, w, h) = _pages[name];
                var (homography, r, t) = Projection(placement, image, w, h);
                var corners = PlaneGeometry.Apply(homography, PlaneGeometry.Corners(image.Width, image.Height));
                if (_lens is not null) corners = corners.Select(_lens.Distort).ToArray();
                return new PageTruth(corners, PlaneGeometry.ToEnginePose(r, t), TemplateFollower.VisibleFraction(corners, Width, Height));
            }
        }
        return null;
    }

    public bool Open(out string? error)
    {
        error = null;
        return true;
    }

    public bool TryGetFrame(out Mat frame, out double timestamp)
    {
        timestamp = _frame * FrameInterval;
        frame = Render(_frame++);
        return true;
    }

    /// <summary>Renders the desk as frame number <paramref name="index"/> (the index drives the lighting change and the noise).</summary>
    public Mat Render(long index)
    {
        Mat frame;
        DeskConditions conditions;
        lock (_gate)
        {
            conditions = Conditions;
            frame = LaidOut().Clone();
        }
        _lens?.Apply(frame);
        if (conditions.LightingSwing > 0)
        {
            var gain = 1 + conditions.LightingSwing * Math.Sin(index * 2 * Math.PI / 120);
            frame.ConvertTo(frame, -1, gain, 0);
        }
        if (conditions.BlurSigma > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), conditions.BlurSigma);
        if (conditions.NoiseSigma > 0) Cv2.AddWeighted(frame, 1, Noise(index, conditions.NoiseSigma), 1, -128, frame);
        return frame;
    }

    /// <summary>The desk with its pages where they are now, drawn again only when a page has moved.</summary>
    private Mat LaidOut()
    {
        if (_laidOut is not null && _placed.SequenceEqual(_laidOutFor)) return _laidOut;
        ForgetLayout();
        var desk = _background.Clone();
        // Farthest first, so nearer pages lie on top.
        foreach (var (name, placement) in _placed.OrderByDescending(p => p.Placement.Distance)) DrawPage(desk, _pages[name], placement);
        _laidOut = desk;
        _laidOutFor = _placed.ToArray();
        return desk;
    }

    /// <summary>Sensor noise around grey 128 for frame <paramref name="index"/>, the same for the same index.</summary>
    private Mat Noise(long index, double sigma)
    {
        if (sigma != _noiseSigma)
        {
            foreach (var old in _noise) old?.Dispose();
            Array.Clear(_noise);
            _noiseSigma = sigma;
        }
        var slot = (int)(index % NoiseFrames);
        if (_noise[slot] is { } made) return made;
        var noise = new Mat(Height, Width, MatType.CV_8UC3);
        Cv2.SetTheRNG((ulong)(slot * 7919 + 1));
        Cv2.Randn(noise, Scalar.All(128), Scalar.All(sigma));
        return _noise[slot] = noise;
    }

    private void ForgetLayout()
    {
        _laidOut?.Dispose();
        _laidOut = null;
    }

    private void DrawPage(Mat frame, (Mat Image, double Width, double Height) page, PagePlacement placement)
    {
        var (homography, _, _) = Projection(placement, page.Image, page.Width, page.Height);
        var corners = PlaneGeometry.Apply(homography, PlaneGeometry.Corners(page.Image.Width, page.Image.Height));
        if (!PlaneGeometry.IsConvex(corners)) return;

        // Draw from a smaller copy when the page is small on screen, as a lens would average it.
        var scale = Math.Sqrt(PlaneGeometry.Area(corners) / (page.Image.Width * (double)page.Image.Height));
        var source = page.Image;
        Mat? reduced = null;
        var h = homography;
        var sourceWidth = source.Width;
        while (scale < 0.5 && sourceWidth > 64)
        {
            var next = source.PyrDown();
            reduced?.Dispose();
            reduced = next;
            source = next;
            sourceWidth = next.Width;
            h = PlaneGeometry.Multiply(h, new[,] { { 2.0, 0, 0 }, { 0, 2.0, 0 }, { 0, 0, 1 } });
            scale *= 2;
        }
        using (var hMat = PlaneGeometry.ToMat(h))
            Cv2.WarpPerspective(source, frame, hMat, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        reduced?.Dispose();

        if (placement.Cover > 0)
        {
            // A hand from the right: covers the page's right strip and reaches past its edge.
            var iw = page.Image.Width;
            var ih = page.Image.Height;
            var left = (1 - placement.Cover) * iw;
            Point2f[] hand = [new((float)left, (float)(0.15 * ih)), new((float)(1.6 * iw), (float)(0.05 * ih)), new((float)(1.6 * iw), (float)(1.0 * ih)), new((float)left, (float)(0.9 * ih))];
            var projected = PlaneGeometry.Apply(homography, hand).Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray();
            Cv2.FillConvexPoly(frame, projected, new Scalar(120, 150, 200), LineTypes.AntiAlias);
        }
    }

    private (double[,] Homography, double[,] R, double[] T) Projection(PagePlacement p, Mat image, double w, double h)
    {
        var r = PlaneGeometry.PageRotation(p.Tilt, p.Turn, p.Swing);
        double[] t = [p.X, -p.Y, p.Distance];
        return (PlaneGeometry.PageHomography(_render, r, t, w, h, image.Width, image.Height), r, t);
    }

    public bool SetFocusMode(FocusMode mode)
    {
        lock (_gate) _focus = mode;
        return true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var p in _pages.Values) p.Image.Dispose();
            _pages.Clear();
            ForgetLayout();
        }
        foreach (var noise in _noise) noise?.Dispose();
        _background.Dispose();
        _lens?.Dispose();
    }
}
