using System.Collections;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.game;

namespace Hoverline.enemies;

/// <summary>
/// A diamond on the course: the rider's touch adds one to the saved total and saves at once, plays
/// the pickup sound, hides the diamond and, once the sound is over, gives it back to its pool.
/// </summary>
public sealed class DiamondPickup : Component
{
    public AudioSource? asPickup;
    public Renderer? rendererDiamond;
    public bool isPickedUp;

    public static event DiamondPickupAction? OnDiamondPickup
    {
        add => EnemyRun.Current.OnDiamondPickup += value;
        remove => EnemyRun.Current.OnDiamondPickup -= value;
    }


    protected override void OnTriggerEnter(Collider other)
    {
        if (isPickedUp || !IsPlayer(other)) return;
        var progress = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        Log.Info("Adding Diamonds 1 to " + progress.currentDiamonds);
        progress.AddDiamonds(1);
        Log.Info(" now " + progress.currentDiamonds);
        SaveLoadManager.SaveProgress(progress);
        asPickup?.Play();
        if (rendererDiamond != null) rendererDiamond.enabled = false;
        PickUp();
        // Set whether or not anyone listens: a second touch while the sound plays must not count again.
        isPickedUp = true;
        StartRoutine(AfterPickup(asPickup?.clip?.length ?? 0f));
    }

    static bool IsPlayer(Collider other) =>
        other.gameObject.CompareTag("Player") || (other.attachedRigidbody?.gameObject.CompareTag("Player") ?? false);

    public void PickUp()
    {
        var onDiamondPickup = EnemyRun.Current.OnDiamondPickup;
        if (onDiamondPickup == null) return;
        onDiamondPickup.Invoke();
        isPickedUp = true;
    }

    IEnumerator AfterPickup(float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (rendererDiamond != null) rendererDiamond.enabled = true;
        isPickedUp = false;
        gameObject.SetActive(false);
    }

    protected override void OnDisable() => isPickedUp = false;
}
