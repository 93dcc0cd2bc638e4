using System.Text.Json;

namespace Kelvora.Platform;

/// <summary>Lets scene files set picture fields by naming an image file among their assets ("Icons/play.png").</summary>
public static class SpriteAsset
{
    public static void RegisterSceneConverter()
    {
        SceneBuilder.RegisterConverter(typeof(Texture), (v, c) => Texture.FromFile(Resolve(v, c)));
        SceneBuilder.RegisterConverter(typeof(Sprite), (v, c) => Sprite.Whole(Texture.FromFile(Resolve(v, c))));
    }

    private static string Resolve(JsonElement value, SceneBuildContext context)
    {
        var name = value.GetString() ?? "";
        return context.ResolveAsset(name)
            ?? throw new SceneDataException($"{context.Source}: {context.CurrentPath}: no image asset '{name}'.");
    }
}
