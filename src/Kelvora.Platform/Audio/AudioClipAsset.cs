using System.Text.Json;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Audio;

/// <summary>Reads clip fields of scene files and bundles by naming a WAV file among their assets ("Sounds/page1.wav").</summary>
public static class AudioClipAsset
{
    internal static object Read(JsonElement value, SceneBuildContext context)
    {
        var name = value.GetString() ?? "";
        var path = context.ResolveAsset(name)
            ?? throw new SceneDataException($"{context.Source}: {context.CurrentPath}: no sound asset '{name}'.");
        try
        {
            var clip = WavReader.Read(path);
            clip.name = Path.GetFileNameWithoutExtension(name);
            return clip;
        }
        catch (WavFormatException e)
        {
            throw new SceneDataException($"{context.Source}: {context.CurrentPath}: sound asset '{name}': {e.Message}");
        }
    }
}
