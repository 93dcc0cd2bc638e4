using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.TrackedPages;

/// <summary>
/// A page whose content stays on screen after the page is lost: a loss that follows a real find
/// hands the content to the <see cref="PersistentObjectManager"/>, which keeps it at the anchor.
/// The very first loss (normally the status reported at registration) only hides it. The two
/// kinds differ in their sound and in which held content a find sends home.
/// </summary>
public abstract class PersistentTrackable : TrackableStatusHandler
{
    /// <summary>The page's content; the object's first child when the scene leaves it empty.</summary>
    public GameObject? persistentObject;

    /// <summary>The manager that holds persistent content; taken from the AR scene when the page starts.</summary>
    public PersistentObjectManager? pom;

    /// <summary>The content is at the anchor.</summary>
    public bool isPersistent;

    /// <summary>The page is currently found.</summary>
    public bool isTracked;

    /// <summary>Until the first loss, which only hides the content instead of keeping it on screen.</summary>
    public bool firstRun = true;

    /// <summary>The content's local position on its page, before the first frame.</summary>
    public System.Numerics.Vector3 originalPosition;

    /// <summary>Content that lies flat on its page is turned -90° about x at the anchor, to face the viewer.</summary>
    public bool laidFlat;

    /// <summary>The page's sound: the audio source on this object, if any.</summary>
    public AudioSource? audioSource;

    protected override void Start()
    {
        pom = PersistentObjectManager.instance;
        if (!Component.IsLive(pom))
        {
            pom = null;
            Log.Error($"{GetType().Name} on '{Name}': the scene has no persistent-object manager; the page's content stays on its page");
        }
        if (persistentObject is null)
        {
            if (Transform.ChildCount > 0) persistentObject = Transform.GetChild(0).GameObject;
            else Log.Error($"{GetType().Name} on '{Name}': the page has no content (no persistentObject and no child object)");
        }
        if (persistentObject is not null)
        {
            originalPosition = persistentObject.Transform.LocalPosition;
            if (HidesContentBeforeFirstFrame) persistentObject.SetActive(false);
        }
        audioSource = GetComponent<AudioSource>();
        RegisterWithTarget();
    }

    /// <summary>Whether the content is set inactive before the first frame, rather than left to the first loss to hide.</summary>
    protected abstract bool HidesContentBeforeFirstFrame { get; }

    /// <summary>Whether a loss that does not make the content persistent pauses the sound even while it is held at the anchor.</summary>
    protected abstract bool PausesSoundWhileHeld { get; }

    /// <summary>The page's sound when it is found.</summary>
    protected abstract void PlaySound(AudioSource source);

    /// <summary>Whether a find sends the content the manager holds home.</summary>
    protected abstract bool SendsHomeOnFound(PersistentObjectManager manager);

    /// <summary>Hands this page's content to the manager.</summary>
    protected abstract void HandTo(PersistentObjectManager manager);

    protected override void OnTrackingFound()
    {
        Log.Info("OnTrackingFound");
        if (audioSource is not null) PlaySound(audioSource);
        if (pom is not null && SendsHomeOnFound(pom)) pom.ResetPersistentObject();
        TrackedContent.SetEnabled(GameObject, true);
        persistentObject?.SetActive(true);
        isTracked = true;
    }

    protected override void OnTrackingLost()
    {
        Log.Info("OnTrackingLost " + (firstRun ? "True" : "False"));
        // Content still on the page disappears here; content at the anchor is no longer under it.
        TrackedContent.SetEnabled(GameObject, false);
        if (isTracked && !isPersistent && !firstRun && pom is not null && persistentObject is not null)
            MoveToAnchor(pom, persistentObject);
        else if (!isPersistent || PausesSoundWhileHeld)
            audioSource?.Pause();
        isTracked = false;
        firstRun = false;
    }

    private void MoveToAnchor(PersistentObjectManager manager, GameObject content)
    {
        HandTo(manager);
        manager.previousPosition = content.Transform.LocalPosition;
        content.Transform.SetParent(manager.objectTarget?.Transform);
        TrackedContent.ResetTransform(content.Transform);
        if (laidFlat) content.Transform.LocalRotation = MathUtil.FromEulerDegrees(new System.Numerics.Vector3(-90, 0, 0));
        // Enabled again when the content goes home; status changes still arrive meanwhile.
        Enabled = false;
        // The page's sound goes on while its content is held.
        isPersistent = true;
    }
}
