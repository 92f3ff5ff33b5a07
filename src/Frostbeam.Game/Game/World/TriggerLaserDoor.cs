
namespace Frostbeam.Game.Game.World;

/// <summary>
/// A door of laser beams that kills the hero until its switch fires, then retracts its beams. It hums
/// from the moment it first shows on screen.
/// </summary>
public class TriggerLaserDoor : TriggerMechanism
{
    public GameObject? laserEffect;
    [NonSerialized] public bool triggered;
    [NonSerialized] public AudioSource? audioSource;

    protected override void Start()
    {
        audioSource = gameObject.AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
        var clip = Resources.Load<AudioClip>("Audio/laserDoor");
        if (clip is not null) audioSource.clip = clip;
        audioSource.loop = true;
    }

    protected override void Update()
    {
        if (triggered || audioSource is null) return;
        var bl = GameController.screenToWorld(System.Numerics.Vector3.Zero);
        var tr = GameController.screenToWorld(new System.Numerics.Vector3(Screen.width, Screen.height, 0f));
        var p = transform.position;
        // Leaving the screen again does not stop the hum.
        if (p.X >= bl.X && p.X <= tr.X && p.Y >= bl.Y && p.Y <= tr.Y && !audioSource.isPlaying) audioSource.Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!triggered) Man.struck(other.gameObject)?.die(DeathCause.door);
    }

    public override void onTriggered()
    {
        triggered = true;
        if (laserEffect)
            foreach (var beam in laserEffect!.GetComponentsInChildren<DoorLaser>())
                beam.dismiss();
        audioSource?.Stop();
        Sfx.play(Sfx.DOOR);
    }
}
