using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kelvora.Platform.Animations;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Effects;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Routines;
using Kelvora.Platform.UI;
using Kelvora.Platform.UserInput;
using Kelvora.TrackedPages;

namespace Kelvora.Interactive;

/// <summary>
/// A cannon fired by touch. The first touch lights the fuse, which burns for about 3.9 seconds
/// (scrolling fuse texture, glow, smoke, burning sound); then the cannon fires (muzzle flash,
/// sparks, smoke, a fading flash of light, the shot and its recoil animation). The next touch resets
/// it. Touches are cast through the persistent camera while persistent content sits at its anchor,
/// otherwise through the main camera; a touch on any collider counts.
/// </summary>
public sealed class Cannon_Firing : Component
{
    private const float FuseLength = 0.43f;
    private const float FuseSpeed = 0.11f;

    /// <summary>The hint that the cannon can be touched, hidden while the fuse burns and after the shot.</summary>
    public ParticleSystem? indicator;
    /// <summary>The barrel, whose Animation plays the recoil when the cannon fires.</summary>
    public GameObject? CannonObject;
    /// <summary>The flash at the muzzle when the cannon fires.</summary>
    public ParticleSystem? CannonMuzzleFlash;
    /// <summary>The light of the shot, fading out after it.</summary>
    public Light? MuzzleFlashLight;
    /// <summary>The sparks of the shot.</summary>
    public ParticleSystem? SparkParticles;
    /// <summary>The smoke of the shot.</summary>
    public ParticleSystem? SmokeParticles;
    /// <summary>The fuse, whose renderer's texture scrolls as it burns.</summary>
    public GameObject? FuseObject;
    /// <summary>The burning point of the fuse, shown while it burns.</summary>
    public GameObject? FuseCentre;
    /// <summary>The smoke of the burning fuse, stopped when the cannon fires.</summary>
    public ParticleSystem? FuseSmokeParticles;
    /// <summary>The object holding the fuse's smoke, moved to the burning point and shown while the fuse burns.</summary>
    public GameObject? FuseSmokeParticlesNode;
    /// <summary>The flickering glow of the burning fuse.</summary>
    public Light? FuseLight;
    /// <summary>The sound of the shot.</summary>
    public AudioSource? CannonFireAudio;
    /// <summary>The sound of the burning fuse.</summary>
    public AudioSource? BurningFuseAudio;
    /// <summary>
    /// The persistent camera; its first child is the anchor of persistent content. Downloaded content
    /// cannot name an object of the AR scene, so when this is left unset the camera that holds the
    /// persistent-content manager's anchor is used.
    /// </summary>
    public GameObject? persistentCamera;

    private readonly SceneReferences _references = new();

    public MeshRenderer? fuseObjectRenderer { get; private set; }
    /// <summary>Burn progress, also the fuse texture's horizontal offset.</summary>
    public float offset { get; private set; }
    public float fuselightintensity { get; private set; } = 0.6f;
    // The flags are floats holding 0 or 1, compared with 1.
    public float explodeset { get; private set; }
    public float explodehalt { get; private set; }
    public float cannonfired { get; private set; }
    public float fadeStart { get; private set; } = 3;
    public float fadeEnd { get; private set; }
    public float fadeTime { get; private set; } = 1;
    /// <summary>Seconds of the flash fade elapsed.</summary>
    public float t { get; private set; }
    public float fuseLit { get; private set; }

    protected override void Start()
    {
        if (Has(MuzzleFlashLight)) MuzzleFlashLight.intensity = 0;
        if (!Has(FuseObject)) return;
        fuseObjectRenderer = FuseObject.GetComponent<MeshRenderer>();
        if (fuseObjectRenderer is null) _references.Report(this, nameof(FuseObject), "has no renderer");
    }

    protected override void Update()
    {
        // A touch on a control is the control's, even with the cannon's collider behind it.
        if (!Input.GetMouseButtonDown(0) || UiPointer.IsPointerOverUI()) return;
        var camera = TouchCamera();
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit)) return;
        Log.Info(hit.GameObject.Name);
        if (hit.Collider is not null) OnPress();
    }

    protected override void OnDisable() => ResetCannon();

    /// <summary>The press action: lights the fuse, or resets a fired cannon.</summary>
    public void OnPress()
    {
        Log.Info("Press" + cannonfired.ToString(CultureInfo.InvariantCulture));
        if (cannonfired == 1)
        {
            ResetCannon();
        }
        else
        {
            if (Has(indicator)) indicator.GameObject.SetActive(false);
            if (fuseLit != 1)
            {
                offset = 0;
                StartRoutine(Fuse());
                if (Has(BurningFuseAudio)) BurningFuseAudio.Play();
                SetActive(FuseCentre, nameof(FuseCentre), true);
                SetActive(FuseSmokeParticlesNode, nameof(FuseSmokeParticlesNode), true);
                explodeset = 0;
                explodehalt = 0;
            }
        }
        if (Has(FuseSmokeParticlesNode) && Has(FuseCentre))
            FuseSmokeParticlesNode.Transform.Position = FuseCentre.Transform.Position;
        fuselightintensity = UniformRandom.Range(0.2f, 0.4f);
        if (Has(FuseLight)) FuseLight.intensity = fuselightintensity;
    }

    /// <summary>Burns the fuse by frame time, so it lasts the same whatever the frame rate; fires unless a reset halted it.</summary>
    private IEnumerator<Wait> Fuse()
    {
        while (offset < FuseLength)
        {
            offset += FuseSpeed * Time.deltaTime;
            fuseObjectRenderer?.material.SetTextureOffset(Material.MainTextureName, new Vector2(offset, 0));
            fuseLit = 1;
            yield return Wait.NextFrame;
        }
        if (explodehalt != 1) explodeset = 1;
        offset = 0;
        if (explodeset == 1) FireCannon();
    }

    private void FireCannon()
    {
        SetActive(FuseCentre, nameof(FuseCentre), false);
        if (Has(FuseSmokeParticles)) FuseSmokeParticles.Stop();
        fuselightintensity = 0;
        explodeset = 0;
        if (Has(CannonMuzzleFlash)) CannonMuzzleFlash.Play();
        if (Has(SparkParticles)) SparkParticles.Play();
        if (Has(SmokeParticles)) SmokeParticles.Play();
        if (Has(CannonFireAudio)) CannonFireAudio.Play();
        StartRoutine(FadeLight());
        if (Has(CannonObject))
        {
            var animation = CannonObject.GetComponent<Animation>();
            if (animation is null) _references.Report(this, nameof(CannonObject), "has no Animation");
            else animation.Play();
        }
        cannonfired = 1;
    }

    /// <summary>Fades the muzzle flash from <see cref="fadeStart"/> to <see cref="fadeEnd"/> over <see cref="fadeTime"/> seconds.</summary>
    private IEnumerator<Wait> FadeLight()
    {
        while (t < fadeTime)
        {
            t += Time.deltaTime;
            if (Has(MuzzleFlashLight))
                MuzzleFlashLight.intensity = MathUtil.Lerp(fadeStart, fadeEnd, t / fadeTime);
            yield return Wait.NextFrame;
        }
        t = 0;
    }

    private void ResetCannon()
    {
        // Past the fuse's end, with the halt flag: a fuse still burning ends at its next step without firing.
        offset = 0.5f;
        explodeset = 0;
        explodehalt = 1;
        SetActive(FuseObject, nameof(FuseObject), true);
        SetActive(FuseCentre, nameof(FuseCentre), false);
        fuselightintensity = 0;
        fuseObjectRenderer?.material.SetTextureOffset(Material.MainTextureName, Vector2.Zero);
        if (Has(SparkParticles)) SparkParticles.Clear();
        SetActive(FuseSmokeParticlesNode, nameof(FuseSmokeParticlesNode), false);
        if (Has(BurningFuseAudio)) BurningFuseAudio.Stop();
        if (Has(MuzzleFlashLight)) MuzzleFlashLight.intensity = 0;
        cannonfired = 0;
        fuseLit = 0;
        if (Has(indicator))
        {
            indicator.GameObject.SetActive(true);
            indicator.Play();
        }
    }

    /// <summary>The persistent camera while content sits at its anchor (the camera's first child has children), else the main camera.</summary>
    private Camera? TouchCamera()
    {
        var persistent = persistentCamera ?? PersistentObjectManager.instance?.objectTarget?.Transform.Parent?.GameObject;
        var atAnchor = Has(persistent, nameof(persistentCamera))
            && persistent.Transform.ChildCount > 0
            && persistent.Transform.GetChild(0).ChildCount > 0;
        if (atAnchor)
        {
            var own = persistent!.GetComponent<Camera>();
            if (own is null) _references.Report(this, nameof(persistentCamera), "has no Camera");
            return own;
        }
        var main = Camera.main;
        if (main is null) _references.Report(this, "main camera", "is missing from the scene");
        return main;
    }

    private bool Has<T>([NotNullWhen(true)] T? value, [CallerArgumentExpression(nameof(value))] string field = "") where T : class =>
        _references.Has(this, value, field);

    private void SetActive(GameObject? o, string field, bool active)
    {
        if (Has(o, field)) o.SetActive(active);
    }
}
