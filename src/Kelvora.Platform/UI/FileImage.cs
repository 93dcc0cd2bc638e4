using Kelvora.Files;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Media;
using Kelvora.Platform.Rendering;

namespace Kelvora.Platform.UI;

/// <summary>
/// Shows a picture file read at run time (a cover the content server sent) in the image beside it.
/// The file is decoded off the main thread once the element is first active, scaled to fit
/// <see cref="fitSide"/> pixels, and lands in a later frame; until then, and for a file that is not
/// a picture, the image keeps its own colour. A few decodes run at a time, so a long list of pictures
/// neither floods the workers nor stalls the frame.
/// </summary>
public sealed class FileImage : Component
{
    /// <summary>Decodes at once per engine: enough to fill a screen of covers quickly, few enough to leave cores to the frame.</summary>
    private const int ParallelDecodes = 2;

    /// <summary>The decodes one engine lets run at once.</summary>
    internal sealed class Decoders : IDisposable
    {
        public SemaphoreSlim Gate { get; } = new(ParallelDecodes);

        public void Dispose() => Gate.Dispose();
    }

    /// <summary>The picture file; changing it loads the new one.</summary>
    public string path = "";

    /// <summary>The largest side, in pixels, the picture is kept at.</summary>
    public int fitSide = 256;

    private string _requested = "";

    /// <summary>Whether the picture of <see cref="path"/> is shown.</summary>
    public bool IsLoaded { get; private set; }

    protected internal override void Update()
    {
        if (path == _requested || path.Length == 0) return;
        _requested = path;
        IsLoaded = false;
        var engine = Engine.Current;
        var gate = engine.Services.Get<Decoders>().Gate;
        var file = path;
        var side = fitSide;
        _ = engine.Background.Run($"decoding {Path.GetFileName(file)}", async () =>
        {
            DecodedPicture? picture = null;
            string? problem = null;
            // A decode still waiting for its turn when the engine ends is dropped.
            await gate.WaitAsync(engine.Background.Ending);
            try
            {
                picture = PictureDecoder.Decode(RegularFile.ReadAllBytes(file, 16 << 20), side);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            finally
            {
                gate.Release();
            }
            engine.MainThread.Post(() => Landed(file, picture, problem));
        });
    }

    private void Landed(string file, DecodedPicture? picture, string? problem)
    {
        if (IsDestroyed || file != path) return;
        if (picture is null)
        {
            Log.Error($"The picture {file} cannot be shown: {problem}");
            return;
        }
        if (GetComponent<Image>() is not { } image) return;
        image.sprite = Sprite.Whole(Texture.FromPixels(Path.GetFileNameWithoutExtension(file), picture.Width, picture.Height, picture.Rgba));
        IsLoaded = true;
    }
}
