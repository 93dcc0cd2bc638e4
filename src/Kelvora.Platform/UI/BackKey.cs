namespace Kelvora.Platform;

/// <summary>
/// The back key (Escape) first goes to a text box that has the focus, then closes the open panel that
/// asks for it (<see cref="UIView.closesOnBack"/>), before the scene's own back-key handling sees the
/// press: clearing a search or closing a photo is not leaving the scene.
/// </summary>
internal static class BackKey
{
    /// <summary>Runs after input is read, before every-frame calls.</summary>
    public static void Deliver(Engine engine)
    {
        if (!engine.Input.GetKeyDown(Key.Escape)) return;
        if (TextField.TakeBackKey(engine))
        {
            engine.Input.Use(Key.Escape);
            return;
        }
        var open = engine.FindAll<UIView>().LastOrDefault(v => v.closesOnBack && v.IsInteractive && v.IsActiveAndEnabled);
        if (open is null) return;
        open.Hide();
        engine.Input.Use(Key.Escape);
    }
}
