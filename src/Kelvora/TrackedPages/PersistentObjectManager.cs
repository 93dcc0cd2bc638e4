using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Scenes;

namespace Kelvora.TrackedPages;

/// <summary>
/// Holds the one piece of page content that stays on screen after its page is lost: it sits at the
/// anchor (drawn on <see cref="PersistentLayer"/> by the persistent camera) with the reset control
/// shown, until the control is pressed or another page sends it home.
/// </summary>
[NotInContent]
public sealed class PersistentObjectManager : Component
{
    /// <summary>The layer that content at the anchor is drawn on; content on its page is on the default layer.</summary>
    public const int PersistentLayer = 11;

    public static PersistentObjectManager? instance { get => Singleton<PersistentObjectManager>.Instance; set => Singleton<PersistentObjectManager>.Instance = value; }

    /// <summary>The anchor, in front of the viewer.</summary>
    public GameObject? objectTarget;

    /// <summary>The content held at the anchor; null when none.</summary>
    public GameObject? persistentObject;

    /// <summary>The reset control: active exactly while content is held.</summary>
    public GameObject? resetButton;

    /// <summary>The held content's local position on its page just before it moved to the anchor.</summary>
    public Vector3 previousPosition;

    public PersistentObjectTrackable? currentPot;
    public PersistentReareTrackable? currentPrt;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Initialize(PersistentObjectTrackable pot)
    {
        if (currentPot == pot) return;
        // One content at a time: whatever is held, of either kind, goes home first.
        if (currentPot is not null || currentPrt is not null) ResetPersistentObject();
        currentPot = pot;
        Hold(pot);
    }

    public void Initialize(PersistentReareTrackable prt)
    {
        if (currentPrt == prt) return;
        if (currentPot is not null || currentPrt is not null) ResetPersistentObject();
        currentPrt = prt;
        Hold(prt);
    }

    private void Hold(PersistentTrackable owner)
    {
        var content = owner.persistentObject!;
        persistentObject = content;
        TrackedContent.SetLayer(content, PersistentLayer);
        TrackedContent.SetEnabled(content, true);
        content.SetActive(true);
        resetButton?.SetActive(true);
    }

    /// <summary>Sends the held content back to its page; bound to the reset control.</summary>
    public void ResetPersistentObject()
    {
        Log.Info("Resetting");
        PersistentTrackable? owner = currentPot is not null ? currentPot : currentPrt;
        if (owner is null) return;

        owner.Enabled = true;
        resetButton?.SetActive(false);
        var content = owner.persistentObject!;
        content.Transform.SetParent(owner.Transform);
        TrackedContent.ResetTransform(content.Transform);
        content.Transform.LocalPosition = owner.originalPosition;
        TrackedContent.SetLayer(content, 0);
        if (!owner.isTracked)
        {
            // Its page is out of view: the content is hidden there and its sound waits.
            TrackedContent.SetEnabled(content, false);
            owner.audioSource?.Pause();
            content.SetActive(false);
        }
        owner.isPersistent = false;
        if (owner == currentPot) currentPot = null;
        else currentPrt = null;
        persistentObject = null;
    }
}
