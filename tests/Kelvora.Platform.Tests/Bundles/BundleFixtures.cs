using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Tests.Bundles;

/// <summary>Content component that records its lifecycle calls, for checking that placed copies run and rejected bundles do not.</summary>
public sealed class BundleProbe : Component
{
    // Each test's host has its own trace.
    public static List<string> Trace => ProbeRecords.Running.BundleTrace;

    /// <summary>How many probes the test's engine has constructed, built into a scene or not.</summary>
    public static int Constructed => ProbeRecords.Running.BundleProbesMade;

    public BundleProbe() => ProbeRecords.Running.BundleProbesMade++;

    public string label = "";
    /// <summary>Any asset file, read lazily as a texture, so a test sees the file its name resolved to inside the bundle.</summary>
    public Texture? asset;
    public GameObject? partner;

    protected internal override void Awake() => Trace.Add($"{label} awake");

    protected internal override void OnEnable() => Trace.Add($"{label} enable");

    protected internal override void Start() => Trace.Add($"{label} start");
}

/// <summary>A component bundles may not create.</summary>
public sealed class AppOnlyService : Component;

/// <summary>Small bundle sources and hand-made bundle files for the bundle tests.</summary>
internal static class BundleFixtures
{
    // A 1x1 PNG and a short 16-bit mono WAV: real file bytes, as authors ship them.
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    public static byte[] Wav(int samples = 800)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 0.3) * 8000));
        w.Flush();
        return s.ToArray();
    }

    public const string ReefObject = """
        { "objects": [ { "name": "Reef", "position": [1, 2, 3], "components": [ { "type": "BundleProbe", "label": "reef", "asset": "textures/wave.png", "partner": "/Reef/Fish" } ],
            "children": [ { "name": "Fish", "components": [ { "type": "BundleProbe", "label": "fish" } ] } ] } ] }
        """;

    public static string Scene(string label) => $$"""
        { "objects": [ { "name": "{{label}}Root", "components": [ { "type": "BundleProbe", "label": "{{label}}", "asset": "sounds/surf.wav" } ] } ] }
        """;

    /// <summary>A bundle source folder: one object, two scenes, a texture and a sound.</summary>
    public static string WriteSources(string root, string name = "reef")
    {
        var dir = Path.Combine(root, name);
        Write(dir, "objects/Reef.json", ReefObject);
        Write(dir, "scenes/Lagoon.json", Scene("lagoon"));
        Write(dir, "scenes/Shore.json", Scene("shore"));
        Write(dir, "assets/textures/wave.png", Png);
        Write(dir, "assets/sounds/surf.wav", Wav());
        return dir;
    }

    public static void Write(string dir, string relative, string text) => Write(dir, relative, Encoding.UTF8.GetBytes(text));

    public static void Write(string dir, string relative, byte[] bytes)
    {
        var file = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Opens a bundle and steps frames until the open is done, sampling its progress once per frame.</summary>
    public static (AssetBundle? Bundle, List<float> Progress) Open(HeadlessHost host, string file)
    {
        var request = AssetBundle.LoadFromFileAsync(file);
        var seen = new List<float>();
        Assert.True(host.StepUntilBackground(() =>
        {
            seen.Add(request.Progress);
            return request.IsDone;
        }, Background));
        return (request.assetBundle, seen);
    }

    /// <summary>How long a test waits for background bundle work before it fails.</summary>
    public static readonly TimeSpan Background = TimeSpan.FromSeconds(60);

    public static T Await<T>(HeadlessHost host, T operation) where T : IOperation
    {
        Assert.True(host.StepUntilBackground(() => operation.IsDone, Background));
        return operation;
    }
}
