using System.Text.Json;

namespace Kelvora.Platform;

/// <summary>Lets scene files and bundles set clip fields by naming a WAV file among their assets ("Sounds/page1.wav").</summary>
public static class AudioClipAsset
{
    public static void RegisterSceneConverter() => SceneBuilder.RegisterConverter(typeof(AudioClip), Read);

    private static object Read(JsonElement value, SceneBuildContext context)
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
