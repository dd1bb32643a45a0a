using Brandelwick.Engine;

#pragma warning disable CS8981 // the game's own lower-case component name

namespace Brandelwick;

/// <summary>
/// A pickup: an object named "PickUp" is a gift of the gift mission (hidden when taken, back at the next
/// start); any other name makes it a chase box (counted, the next one placed, then gone).
/// </summary>
public class cash : Component
{
    public const string GiftName = "PickUp";

    public M3_manager? m3_manager;
    public Balls_creatrot? BC;

    private bool IsGift => Name == GiftName;

    protected override void OnActivated()
    {
        if (!IsGift) return;
        SetShown(true);
    }

    protected override void OnFirstFrame() => FindOwner();

    private void FindOwner()
    {
        if (IsGift) m3_manager ??= MissionLookup.InAncestors<M3_manager>(Object);
        else BC ??= MissionLookup.InAncestors<Balls_creatrot>(Object);
    }

    private void SetShown(bool on)
    {
        var mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.Enabled = on;
        var volume = GetComponent<TriggerVolume>();
        if (volume != null) volume.Enabled = on;
        if (Object.ChildCount > 0) Object.GetChild(0).SetActive(on);
    }

    protected override void OnTriggerEntered(TriggerVolume other)
    {
        if (other.Tag != "Player_collider") return;
        // A pickup can be touched in the frame it appears, before its first frame ran.
        FindOwner();
        if (IsGift)
        {
            SetShown(false);
            m3_manager?.Gift_counter();
        }
        else
        {
            Balls_creatrot.checkPoint_counter++;
            BC?.Creat_checkpoint();
            BC?.Pickup_Clip_play();
            Destroy(Object);
        }
    }
}
