/*
 * Checks that PrepareAhead reaches the components of a switched-off object and its children
 * without waking them, and that waking later runs its normal steps. The Readied components share
 * one list, which is cleared between phases so that each assertion sees its own phase only.
 */
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Tests.Core;

public sealed class PrepareAheadTests
{
    [Fact]
    public void An_object_kept_switched_off_is_prepared_down_to_its_children_without_being_woken_and_wakes_later_as_usual()
    {
        var lines = new List<string>();
        GameObject? holder = null;
        GameObject? spare = null;
        GameObject? awake = null;
        using var test = new TestScene(_ =>
        {
            holder = new GameObject("holder");
            // Spare and hand stay switched on themselves; being under this inactive holder is what
            // keeps them asleep.
            holder.SetActive(false);
            spare = new GameObject("spare");
            spare.Transform.SetParent(holder.Transform, false);
            spare.AddComponent(new Readied { Lines = lines, Label = "spare" });
            var hand = new GameObject("hand");
            hand.Transform.SetParent(spare.Transform, false);
            hand.AddComponent(new Readied { Lines = lines, Label = "hand" });
            awake = new GameObject("awake");
            awake.AddComponent(new Readied { Lines = lines, Label = "awake" });
        });
        test.Host.RunFrames(1);
        // Drops the awake and start lines that the third object wrote in the first frame.
        lines.Clear();

        // One already awake has had its chance: preparing it again does nothing.
        awake!.PrepareAhead();
        spare!.PrepareAhead();
        Assert.Equal(["ready spare", "ready hand"], lines);

        lines.Clear();
        holder!.SetActive(true);
        test.Host.RunFrames(1);
        // No "ready" line returns, so waking does not prepare a second time, and both steps go
        // from parent to child.
        Assert.Equal(["awake spare", "awake hand", "start spare", "start hand"], lines);
    }

    private sealed class Readied : Component
    {
        public List<string> Lines { get; set; } = [];

        public string Label { get; set; } = "";

        protected internal override void PrepareAhead() => Lines.Add("ready " + Label);

        protected internal override void Awake() => Lines.Add("awake " + Label);

        protected internal override void Start() => Lines.Add("start " + Label);
    }
}
