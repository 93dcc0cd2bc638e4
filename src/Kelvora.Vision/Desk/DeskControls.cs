using Kelvora.Platform;

namespace Kelvora.Vision;

/// <summary>
/// Moves pages on the virtual desk with the keyboard and mouse, for a reader without a webcam.
/// Tab puts the next page in view (Shift+Tab the previous), H takes it away or brings it back;
/// arrow keys or a right-button drag move it, the wheel or Page Up/Down bring it nearer or farther,
/// W/S tilt it and A/D turn it. The pages the running scenes follow (the visited product's) come
/// first: the desk starts on the first of them, and Tab goes through them before the others. Until
/// the reader presses Tab the desk moves to the product's first page when the product arrives.
/// The host calls <see cref="Update"/> once per frame.
/// </summary>
public sealed class DeskControls(VirtualDesk desk)
{
    private const double MoveSpeed = 0.15;
    private const double DistanceSpeed = 0.25;
    private const double AngleSpeed = 60;
    private const double MetresPerPixel = 0.0006;

    private string? _page;
    private bool _chosenByReader;
    private PagePlacement _placement = new(0, 0, 0.4, 15, 0);
    private bool _hidden;

    public string? CurrentPage => _page;

    public void Update(InputState input, float deltaTime)
    {
        var names = PagesInOrder();
        if (names.Length == 0) return;
        var changed = false;
        var tab = input.GetKeyDown(Key.Tab);
        if (tab || (!_chosenByReader && _page != names[0]))
        {
            changed = true;
            var at = Array.IndexOf(names, _page);
            var next = !tab || at < 0 ? 0 : ((at + (input.GetKey(Key.LeftShift) ? -1 : 1)) % names.Length + names.Length) % names.Length;
            _chosenByReader |= tab;
            if (_page is not null) desk.Hide(_page);
            _page = names[next];
            _hidden = false;
        }
        if (input.GetKeyDown(Key.H))
        {
            _hidden = !_hidden;
            changed = true;
        }

        double dx = 0, dy = 0, dd = 0, tilt = 0, turn = 0;
        if (input.GetKey(Key.Left)) dx -= MoveSpeed * deltaTime;
        if (input.GetKey(Key.Right)) dx += MoveSpeed * deltaTime;
        if (input.GetKey(Key.Up)) dy += MoveSpeed * deltaTime;
        if (input.GetKey(Key.Down)) dy -= MoveSpeed * deltaTime;
        if (input.GetKey(Key.PageUp)) dd -= DistanceSpeed * deltaTime;
        if (input.GetKey(Key.PageDown)) dd += DistanceSpeed * deltaTime;
        dd -= input.Current.ScrollWheel * 0.02;
        if (input.GetKey(Key.W)) tilt += AngleSpeed * deltaTime;
        if (input.GetKey(Key.S)) tilt -= AngleSpeed * deltaTime;
        if (input.GetKey(Key.A)) turn -= AngleSpeed * deltaTime;
        if (input.GetKey(Key.D)) turn += AngleSpeed * deltaTime;
        if (input.GetMouseButton(1))
        {
            dx += input.PointerDelta.X * MetresPerPixel;
            dy -= input.PointerDelta.Y * MetresPerPixel;
        }
        changed |= dx != 0 || dy != 0 || dd != 0 || tilt != 0 || turn != 0;
        // Without input the desk stays as it is, so pages a script placed or hid stay so.
        if (!changed) return;
        // A page moved by a script keeps its place: controls move it from where it is.
        if (desk.PlacementOf(_page!) is { } current) _placement = current;
        _placement = _placement with
        {
            X = Math.Clamp(_placement.X + dx, -0.5, 0.5),
            Y = Math.Clamp(_placement.Y + dy, -0.5, 0.5),
            Distance = Math.Clamp(_placement.Distance + dd, 0.15, 1.5),
            Tilt = Math.Clamp(_placement.Tilt + tilt, -75, 75),
            Turn = _placement.Turn + turn,
        };
        if (_hidden) desk.Hide(_page);
        else desk.Place(_page!, _placement);
    }

    /// <summary>The desk's pages, those the running scenes follow first, each group in name order.</summary>
    private string[] PagesInOrder()
    {
        var followed = TrackingKit.Instance.TrackableNames;
        return desk.PageNames.OrderBy(n => followed.Contains(n) ? 0 : 1).ThenBy(n => n, StringComparer.Ordinal).ToArray();
    }
}
