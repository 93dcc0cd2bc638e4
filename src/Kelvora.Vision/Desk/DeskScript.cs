using System.Globalization;
using Kelvora.Platform;

namespace Kelvora.Vision;

/// <summary>
/// Input-script actions that move pages on the virtual desk of one run:
/// "desk PAGE X Y DISTANCE TILT TURN" places a page (offset from the view's centre and distance in
/// metres, tilt and in-plane turn in degrees); "desk hide" takes every page away, "desk hide PAGE" one.
/// </summary>
public sealed class DeskScript
{
    /// <summary>The desk the run's camera shows; null while it shows none.</summary>
    public VirtualDesk? Desk { get; set; }

    /// <summary><paramref name="actions"/> with "desk", so scripts that use it can be read before the camera is chosen.</summary>
    public ScriptActionSet AddTo(ScriptActionSet actions) => actions.With("desk", Run);

    private IEnumerator<bool> Run(string[] args, ScriptContext context)
    {
        var desk = Desk;
        if (desk is null)
        {
            Log.Error($"Script line {context.Line}: the camera is not the virtual desk");
            yield break;
        }
        if (args is ["hide"]) desk.Hide();
        else if (args is ["hide", var one]) desk.Hide(one);
        else if (args.Length == 6)
        {
            var n = args[1..].Select(Number).ToArray();
            if (n[2] <= 0) throw new FormatException("the distance must be positive");
            if (!desk.Place(args[0], new PagePlacement(n[0], n[1], n[2], n[3], n[4])))
                Log.Error($"Script line {context.Line}: the desk has no page '{args[0]}' (pages: {string.Join(", ", desk.PageNames.Order())})");
        }
        else throw new FormatException("use: desk PAGE X Y DISTANCE TILT TURN, or desk hide [PAGE]");
    }

    private static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : throw new FormatException($"'{text}' is not a finite number");
}
