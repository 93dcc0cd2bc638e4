using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A camera for a machine without one: printable pages lie on a desk in front of a virtual camera,
/// placed, tilted, turned and hidden through <see cref="Place"/> and <see cref="Hide"/>; each frame
/// is rendered with perspective and, unless <see cref="DeskConditions.Clean"/>, as a webcam sees a
/// print (<see cref="DeskConditions"/>). Because every page's
/// true corners and pose are known (<see cref="Truth"/>), it is also the source of tracking tests.
/// Placing and hiding may come from another thread than the one that reads frames.
/// </summary>
public sealed class VirtualDesk : ICameraSource
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Page> _pages = new(StringComparer.Ordinal);
    private readonly List<(string Page, PagePlacement Placement)> _placed = new();
    private readonly Mat _background;
    private Dictionary<string, PagePlacement> _lastShown = new();
    private (double Unevenness, Mat Field)? _lightField;
    // The exposure of the last frame: while no page moves, frames start from this copy instead of
    // drawing every page again.
    private Mat? _exposed;
    private (string Page, PagePlacement Placement)[] _exposedFor = [];
    private (bool Printed, double Glare) _exposedLook;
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
    // Pages added from another thread after the desk is gone are let go at once.
    private bool _disposed;
    // The pages still being made: the desk waits for them when it goes, since OpenCV must not be
    // working on another thread while the process ends.
    private Task _pagesMade = Task.CompletedTask;

    public VirtualDesk(int width = 640, int height = 480, DeskConditions? conditions = null, DeskLens? lens = null)
    {
        Width = width;
        Height = height;
        Conditions = conditions ?? DeskConditions.Webcam;
        _lens = lens;
        Intrinsics = lens is null ? CameraIntrinsics.FromFieldOfView(width, height, 56) : UnknownLens.Guess(width, height);
        _render = lens?.RenderIntrinsics ?? Intrinsics;
        _background = DeskBackground.Draw(width, height);
    }

    /// <summary>A page's image and, made once, how it looks printed.</summary>
    private sealed record Page(Mat Image, Mat Printed, double Width, double Height)
    {
        public void Dispose()
        {
            Image.Dispose();
            Printed.Dispose();
        }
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
        // The print look is made outside the lock: frames go on being drawn meanwhile.
        var page = new Page(image.Clone(), WebcamLook.Print(image, StableSeed(name)), widthMetres, widthMetres * image.Height / image.Width);
        lock (_gate)
        {
            if (_disposed)
            {
                page.Dispose();
                return;
            }
            if (_pages.Remove(name, out var old)) old.Dispose();
            ForgetExposure();
            _pages[name] = page;
        }
    }

    /// <summary>
    /// Adds the targets of a dataset as pages, replacing pages of the same names (a product's own
    /// pages over the shipped ones). Their print look is made off the calling thread, so a book of
    /// many pages does not hold up the frame; each page is on the desk once it is made.
    /// </summary>
    internal void AddPages(IEnumerable<TargetModel> targets)
    {
        // The images are the tracker's: copied now, while they are sure to be alive.
        var pages = targets.Select(t => (t.Name, Image: t.Colour.Clone(), t.Description.Width)).ToList();
        var making = Task.Run(() => Parallel.ForEach(pages, page =>
        {
            using (page.Image) AddPage(page.Name, page.Image, page.Width);
        }));
        // Only what is still running is kept: a desk that reads many books keeps no chain of finished work.
        lock (_gate) _pagesMade = _pagesMade.IsCompleted ? making : Task.WhenAll(_pagesMade, making);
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
                var shown = _pages[name];
                var (homography, r, t) = Projection(placement, shown);
                var corners = homography.Corners(shown.Image.Width, shown.Image.Height);
                if (_lens is not null) corners = corners.Select(_lens.Distort).ToArray();
                return new PageTruth(corners, PlaneGeometry.ToEnginePose(r, t), PageGeometry.VisibleFraction(corners, Width, Height));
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

    /// <summary>
    /// Renders the desk as frame number <paramref name="index"/> (the index drives the exposure swing
    /// and the noise): the pages in perspective over the shutter time, then the light, the defocus,
    /// the sensor noise and the compression.
    /// </summary>
    public Mat Render(long index)
    {
        DeskConditions conditions;
        Mat frame;
        lock (_gate)
        {
            conditions = Conditions;
            frame = Expose(conditions);
        }
        var exposure = conditions.Exposure * (1 + conditions.LightingSwing * Math.Sin(index * 2 * Math.PI / 120));
        if (conditions.UnevenLight > 0) WebcamLook.Light(frame, LightField(conditions.UnevenLight), exposure);
        else if (exposure != 1) frame.ConvertTo(frame, -1, exposure);
        _lens?.Apply(frame);
        WebcamLook.Defocus(frame, conditions.BlurSigma);
        if (conditions.NoiseSigma > 0) Cv2.Add(frame, Noise(index, conditions.NoiseSigma, frame.Type()), frame);
        using (frame)
        {
            var picture = new Mat();
            frame.ConvertTo(picture, MatType.CV_8UC3);
            if (conditions.JpegQuality <= 0) return picture;
            using (picture) return WebcamLook.Compress(picture, conditions.JpegQuality);
        }
    }

    /// <summary>
    /// The desk as light reaches the sensor (32-bit float): the average of the scene over the open
    /// shutter, centred on each page's placement, so a moving page smears along its motion while its
    /// true corners stay in the middle of the smear. Called under the gate.
    /// </summary>
    private Mat Expose(DeskConditions conditions)
    {
        var now = _placed.ToDictionary(p => p.Page, p => p.Placement);
        var motion = new Dictionary<string, PagePlacement>();
        var steps = 1;
        if (conditions.ShutterShare > 0)
            foreach (var (name, placement) in now)
            {
                if (!_lastShown.TryGetValue(name, out var before)) continue;
                motion[name] = Subtract(placement, before, conditions.ShutterShare);
                steps = Math.Max(steps, SubFramesFor(name, placement, motion[name]));
            }
        _lastShown = now;
        if (steps == 1 && _exposed is not null && _exposedLook == (conditions.Printed, conditions.Glare) && _placed.SequenceEqual(_exposedFor))
            return _exposed.Clone();

        var total = new Mat(Height, Width, MatType.CV_32FC3, Scalar.All(0));
        using var scene = new Mat();
        for (var s = 0; s < steps; s++)
        {
            var along = steps == 1 ? 0 : (s + 0.5) / steps - 0.5;
            _background.CopyTo(scene);
            // Farthest first, so nearer pages lie on top.
            foreach (var (name, placement) in now.OrderByDescending(p => p.Value.Distance))
            {
                var at = motion.TryGetValue(name, out var m) ? Add(placement, m, along) : placement;
                DrawPage(scene, _pages[name], at, conditions.Printed);
            }
            Cv2.Accumulate(scene, total, null!);
        }
        if (steps > 1) total.ConvertTo(total, -1, 1.0 / steps);
        if (conditions.Glare > 0)
            foreach (var (name, placement) in now)
            {
                var page = _pages[name];
                var (homography, r, t) = Projection(placement, page);
                BookLook.Glare(total, _render, r, t, homography.Corners(page.Image.Width, page.Image.Height), conditions.Glare);
            }
        if (steps == 1)
        {
            ForgetExposure();
            _exposed = total.Clone();
            _exposedFor = _placed.ToArray();
            _exposedLook = (conditions.Printed, conditions.Glare);
        }
        return total;
    }

    /// <summary>A seed from the page's name that is the same in every run (string hashes are not), so desk sequences repeat.</summary>
    private static int StableSeed(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name) hash = (hash ^ c) * 16777619u;
        return (int)(hash & 0x7FFFFFFF);
    }

    private void ForgetExposure()
    {
        _exposed?.Dispose();
        _exposed = null;
    }

    /// <summary>Sensor noise for frame <paramref name="index"/>, the same for the same index so sequences repeat.</summary>
    private Mat Noise(long index, double sigma, MatType type)
    {
        if (sigma != _noiseSigma)
        {
            foreach (var old in _noise) old?.Dispose();
            Array.Clear(_noise);
            _noiseSigma = sigma;
        }
        var slot = (int)(index % NoiseFrames);
        return _noise[slot] ??= WebcamLook.Noise(Width, Height, type, sigma, slot);
    }

    /// <summary>How many sub-frames make a smooth smear: about one per pixel the page's corners travel while the shutter is open.</summary>
    private int SubFramesFor(string name, PagePlacement placement, PagePlacement smear)
    {
        var page = _pages[name];
        var size = PlaneGeometry.Corners(page.Image.Width, page.Image.Height);
        var start = Projection(Add(placement, smear, -0.5), page).Homography.Apply(size);
        var end = Projection(Add(placement, smear, 0.5), page).Homography.Apply(size);
        var travel = start.Zip(end, (a, b) => Math.Max(Math.Abs(a.X - b.X), Math.Abs(a.Y - b.Y))).Max();
        return Math.Clamp((int)Math.Ceiling(travel), 1, MaxSubFrames);
    }

    private const int MaxSubFrames = 24;

    /// <summary>The change from <paramref name="before"/> to <paramref name="now"/>, scaled by <paramref name="share"/>.</summary>
    private static PagePlacement Subtract(PagePlacement now, PagePlacement before, double share) =>
        new((now.X - before.X) * share, (now.Y - before.Y) * share, (now.Distance - before.Distance) * share,
            (now.Tilt - before.Tilt) * share, (now.Turn - before.Turn) * share, (now.Cover - before.Cover) * share, (now.Swing - before.Swing) * share,
            (now.HandAt - before.HandAt) * share, (now.Curl - before.Curl) * share);

    private static PagePlacement Add(PagePlacement p, PagePlacement change, double times) =>
        new(p.X + change.X * times, p.Y + change.Y * times, p.Distance + change.Distance * times,
            p.Tilt + change.Tilt * times, p.Turn + change.Turn * times, p.Cover + change.Cover * times, p.Swing + change.Swing * times,
            p.HandAt + change.HandAt * times, p.Curl + change.Curl * times);

    private Mat LightField(double unevenness)
    {
        if (_lightField is { } cached && cached.Unevenness == unevenness) return cached.Field;
        _lightField?.Field.Dispose();
        var field = WebcamLook.LightField(Width, Height, unevenness);
        _lightField = (unevenness, field);
        return field;
    }

    private void DrawPage(Mat frame, Page page, PagePlacement placement, bool printed)
    {
        var (homography, r, t) = Projection(placement, page);
        var image = printed ? page.Printed : page.Image;
        var corners = homography.Corners(image.Width, image.Height);
        if (!PlaneGeometry.IsConvex(corners)) return;

        // Draw from a smaller copy when the page is small on screen, as a lens would average it.
        var scale = Math.Sqrt(PlaneGeometry.Area(corners) / (image.Width * (double)image.Height));
        var source = image;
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
            h = h * Homography.Scale(2.0);
            scale *= 2;
        }
        if (placement.Curl > 0) DrawCurled(frame, source, h, page, placement.Curl, r, t);
        else
            using (var hMat = h.ToMat())
                Cv2.WarpPerspective(source, frame, hMat, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        reduced?.Dispose();

        if (placement.Cover > 0) BookLook.Fingers(frame, homography, image.Size(), placement.Cover, placement.HandAt);
    }

    /// <summary>
    /// A page whose right <paramref name="share"/> curls up: the flat part through the page's
    /// homography <paramref name="h"/> (from <paramref name="source"/>'s pixels), the curl in strips,
    /// each a plane of its own, a column wider on either side so no seam shows.
    /// </summary>
    private void DrawCurled(Mat frame, Mat source, Homography h, Page page, double share, double[,] r, double[] t)
    {
        var flat = (int)Math.Floor(source.Width * (1 - share));
        using (var flatPart = new Mat(source, new Rect(0, 0, Math.Min(source.Width, flat + 1), source.Height)))
        using (var hMat = h.ToMat())
            Cv2.WarpPerspective(flatPart, frame, hMat, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        Point2f Project(double x, double y, double z)
        {
            double cx = r[0, 0] * x + r[0, 1] * y + r[0, 2] * z + t[0], cy = r[1, 0] * x + r[1, 1] * y + r[1, 2] * z + t[1], cz = r[2, 0] * x + r[2, 1] * y + r[2, 2] * z + t[2];
            return new Point2f((float)(_render.Fx * cx / cz + _render.Cx), (float)(_render.Fy * cy / cz + _render.Cy));
        }
        foreach (var (from, to, strip, shade) in BookLook.CurlStripsOf(source.Size(), page.Width, page.Height, share, Project))
        {
            var left = Math.Max(0, from - 1);
            var right = Math.Min(source.Width, to + 1);
            using var part = new Mat(source, new Rect(left, 0, right - left, source.Height));
            using var shaded = new Mat();
            part.ConvertTo(shaded, -1, shade);
            using var hMat = (strip * Homography.Translation(left, 0)).ToMat();
            Cv2.WarpPerspective(shaded, frame, hMat, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }
    }

    private (Homography Homography, double[,] R, double[] T) Projection(PagePlacement p, Page page)
    {
        var r = PlaneGeometry.PageRotation(p.Tilt, p.Turn, p.Swing);
        double[] t = [p.X, -p.Y, p.Distance];
        return (PlaneGeometry.PageHomography(_render, r, t, page.Width, page.Height, page.Image.Width, page.Image.Height), r, t);
    }

    public bool SetFocusMode(FocusMode mode)
    {
        lock (_gate) _focus = mode;
        return true;
    }

    public void Dispose()
    {
        Task pagesMade;
        lock (_gate) pagesMade = _pagesMade;
        // WaitAny, unlike Wait, does not throw for a page that failed to be made.
        Task.WaitAny([pagesMade], TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var p in _pages.Values) p.Dispose();
            _pages.Clear();
            _lightField?.Field.Dispose();
            ForgetExposure();
        }
        foreach (var noise in _noise) noise?.Dispose();
        _background.Dispose();
        _lens?.Dispose();
    }
}
