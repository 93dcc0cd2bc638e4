using System.Globalization;
using Kelvora.Platform;

namespace Kelvora.Vision;

/// <summary>
/// Input-script actions that move pages on the virtual desk:
/// "desk PAGE X Y DISTANCE TILT TURN" places a page (offset from the view's centre and distance in
/// metres, tilt and in-plane turn in degrees); "desk hide" takes every page away, "desk hide PAGE" one.
/// </summary>
public static class DeskScript
{
    // The desk the running engine's camera shows.
    private static readonly EngineLocal<VirtualDesk?> Desks = new();

    /// <summary>Makes "desk" a script action, so scripts that use it can be read before the camera is chosen.</summary>
    public static void Register() => InputScript.RegisterAction("desk", Run);

    /// <summary>Makes the script actions drive this desk (the one the running app's camera shows).</summary>
    public static void Drive(VirtualDesk desk)
    {
        Register();
        Desks.Value = desk;
    }

    private static IEnumerator<bool> Run(string[] args, ScriptContext context)
    {
        var desk = Desks.Value;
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
